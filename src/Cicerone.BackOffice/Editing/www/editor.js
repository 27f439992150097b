// The content editor: tours, their stations per language, uploads, publish and undo, over /edit/api/.
// Every change carries the session's CSRF token; a save names the version of the record it was opened at.
'use strict';

/**
 * `csrf` stays null until a session is open, and `site` until the first `reload`. A null `site`
 * also marks a signed-out page: the hashchange listener then draws nothing, and `sessionEnded`
 * shows no second sign-in.
 */
const state = { csrf: null, site: null, passwordNeeded: false };
const main = document.getElementById('main');
const message = document.getElementById('message');

/**
 * Builds a node from an attribute map. `text` becomes textContent, so markup in a title shows as
 * characters; a name starting with `on` adds a listener, so `onclick` listens for `click`. True
 * gives an empty attribute and false, null or undefined gives none, which is what boolean
 * attributes need: `disabled: index === 0` disables the first row's button and leaves the others
 * without the attribute.
 */
function element(tag, attributes = {}, ...children) {
  const node = document.createElement(tag);
  for (const [name, value] of Object.entries(attributes)) {
    if (name === 'text') node.textContent = value;
    else if (name.startsWith('on')) node.addEventListener(name.slice(2), value);
    else if (value !== false && value !== null && value !== undefined) node.setAttribute(name, value === true ? '' : value);
  }
  // Callers write an optional part as `condition ? element(...) : null`; without this filter,
  // append would show the word "null" on the page. Plain strings pass through and become text
  // nodes.
  node.append(...children.filter(c => c !== null && c !== undefined));
  return node;
}

/**
 * Empty text hides the message line, so `say('')` clears it.
 */
function say(text, isError = false) {
  message.textContent = text;
  message.className = isError ? 'error' : '';
  message.hidden = !text;
}

/**
 * With `raw` the body goes out as it is (an uploaded file) and the browser sets its content type;
 * otherwise it is sent as JSON. Returns the parsed answer, or throws an Error that carries the
 * server's text and the HTTP status.
 */
async function call(method, path, body, raw) {
  const headers = {};
  if (state.csrf) headers['X-CSRF-Token'] = state.csrf;
  if (body !== undefined && !raw) headers['Content-Type'] = 'application/json';
  const answer = await fetch('/edit/api' + path, { method, headers, body: raw ? body : body === undefined ? undefined : JSON.stringify(body), credentials: 'same-origin' });
  // An answer that is not JSON, such as a proxy's error page, becomes an object with an `error`,
  // so the throw below still has a message to show.
  const data = await answer.json().catch(() => ({ error: `The server answered ${answer.status}.` }));
  // `sessionEnded` itself asks /session, so a 401 from there must not lead back here, or the two
  // would call each other without end. A 401 from /login is left to the sign-in form. The refused
  // call is not repeated: it still throws below, after the session has been dealt with.
  if (answer.status === 401 && path !== '/login' && path !== '/session') await sessionEnded();
  if (!answer.ok) {
    const error = new Error(data.error || `The server answered ${answer.status}.`);
    error.status = answer.status;
    throw error;
  }
  return data;
}

/** Runs a change; its answer replaces what the page shows, a refusal is said and the form keeps what was typed. */
async function change(work) {
  // `work` is a function rather than a promise, so the request starts after "Saving…" is shown and
  // whatever it throws lands in the catch.
  try {
    say('Saving…');
    const answer = await work();
    say('Saved.');
    return answer;
  } catch (error) {
    say(error.message, true);
    // Null tells the caller that nothing was saved. Callers reload after a truthy answer and
    // otherwise leave the page as it is, which is how typed text survives a refusal.
    return null;
  }
}

/**
 * Read anew at each call because `reload` replaces `state.site`; it throws while no site is
 * loaded. The first language is the one a new tour's title is entered in and the one a preview
 * opens with.
 */
const languages = () => state.site.languages;
/**
 * The first text that is not empty, in the order of the site's languages: with languages fr, en
 * and texts {fr: '', en: 'Abbey'} it gives 'Abbey'. Missing texts give ''.
 */
const firstText = texts => languages().map(l => texts && texts[l]).find(t => t) || '';
const tourOf = id => state.site.tours.find(t => t.id === id);
/**
 * Gives the station together with its tour, since the station page needs the tour for its way
 * back. A station that stands in two tours is found in the earlier one.
 */
const stationOf = id => state.site.tours.flatMap(t => t.stations.map(s => ({ tour: t, station: s }))).find(e => e.station.id === id);

/**
 * Fetches the whole site again and redraws. The buttons on the page hold the record objects, and
 * so the versions, they were drawn with; after a change they must be redrawn, or the next save
 * would send the old version.
 */
async function reload() {
  state.site = await call('GET', '/site');
  document.getElementById('undo').hidden = false;
  document.getElementById('publish').hidden = false;
  document.getElementById('signout').hidden = !state.passwordNeeded;
  document.getElementById('undo').disabled = !state.site.undoable;
  render();
}

/**
 * The hash decides the page: `#station=12` opens that station and `#tour=3` that tour. An id that
 * is no longer in the site, such as a removed station in an old bookmark, falls through to the
 * list of tours.
 */
function render() {
  const hash = new URLSearchParams(location.hash.slice(1));
  if (hash.has('station') && stationOf(hash.get('station'))) renderStation(stationOf(hash.get('station')));
  else if (hash.has('tour') && tourOf(hash.get('tour'))) renderTour(tourOf(hash.get('tour')));
  else renderTours();
}

/**
 * Assigning the hash it already has fires no hashchange, so that case is drawn here. Otherwise the
 * listener set in `start` does the drawing.
 */
function go(hash) {
  if (location.hash === hash) render();
  else location.hash = hash;
}

/**
 * `step` is -1 for up and 1 for down. The list is not reordered here; the new order comes back
 * with the reload.
 */
async function moveTour(tour, step) {
  if (await change(() => call('POST', `/tours/${tour.id}/move`, { version: tour.version, step }))) await reload();
}

function renderTours() {
  const title = element('input', { type: 'text', id: 'new-tour-title', placeholder: `Title (${languages()[0]})` });
  main.replaceChildren(
    element('h2', { text: 'Tours' }),
    element('ul', { class: 'tours' }, ...state.site.tours.map((tour, index, tours) => element('li', { 'data-tour': tour.id },
      tour.picture ? element('img', { class: 'thumb', src: tour.picture, alt: '' }) : null,
      element('button', { type: 'button', class: 'open', onclick: () => go(`#tour=${tour.id}`) },
        element('strong', { text: firstText(tour.title) || '(no title)' }),
        element('div', { class: 'muted', text: `${count(tour.stations.length, 'station')} · ${tour.scenario}${tour.published ? '' : ' · hidden from kiosks'}` })),
      element('button', { type: 'button', class: 'up', 'aria-label': 'Move up', disabled: index === 0, onclick: () => moveTour(tour, -1) }, '▲'),
      element('button', { type: 'button', class: 'down', 'aria-label': 'Move down', disabled: index === tours.length - 1, onclick: () => moveTour(tour, 1) }, '▼')))),
    ...state.site.teasers.map(teaserPanel),
    element('div', { class: 'panel' }, element('h3', { text: 'New tour' }),
      element('div', { class: 'row' }, element('div', { class: 'grow' }, title),
        element('button', { type: 'button', id: 'create-tour', class: 'primary', onclick: async () => {
          // The title is filed under the first language alone; the others are filled in on the
          // tour's own page.
          const tour = await change(() => call('POST', '/tours', { title: { [languages()[0]]: title.value } }));
          // The reload must come before `go`: `render` looks the id up in `state.site` and would
          // show the list for a tour it does not yet know.
          if (tour) { await reload(); go(`#tour=${tour.id}`); }
        } }, 'Create tour'))));
}

/** The teaser entry that opens the kiosks' list: its title per language and its picture. */
function teaserPanel(teaser) {
  // The field ids contain the teaser's id because several teasers can stand on one page, and
  // `textsOf` finds fields by id across the whole document.
  return element('div', { class: 'panel', 'data-teaser': teaser.id }, element('h3', { text: 'Teaser (first in the kiosks’ list)' }),
    titleFields(`teaser-${teaser.id}-title`, teaser.title),
    element('div', { class: 'row' },
      teaser.picture ? element('img', { class: 'thumb', src: teaser.picture, alt: 'The teaser’s picture' }) : null,
      fileInput(`teaser-${teaser.id}-picture`, 'image/jpeg,image/png', 'Picture of the teaser', file => upload(teaser.id, 'picture', file))),
    element('div', { class: 'languages' }, ...languages().map(language => element('div', { 'data-language': language },
      teaser.trailer[language]
        ? element('video', { controls: true, preload: 'metadata', src: teaser.trailer[language], 'data-language': language, class: 'trailer' })
        : element('p', { class: 'muted', text: `No trailer in ${language} yet.` }),
      fileInput(`teaser-${teaser.id}-trailer-${language}`, 'video/mp4', `Trailer (${language}, MP4, streamed to the kiosks)`, file => upload(teaser.id, 'trailer', file, language))))),
    element('button', { type: 'button', id: `save-teaser-${teaser.id}`, onclick: async () => {
      // Sends the titles only; picture and trailers were already sent when their files were
      // chosen.
      if (await change(() => call('POST', `/teasers/${teaser.id}`, { version: teaser.version, title: textsOf(`teaser-${teaser.id}-title`) }))) await reload();
    } }, 'Save teaser'));
}

/**
 * Gives each field the id `prefix-language`, for example `tour-title-fr`. `textsOf` reads the
 * fields back by the same pattern, so the two must change together.
 */
function titleFields(prefix, texts) {
  return element('div', { class: 'languages' }, ...languages().map(language =>
    element('label', {}, `Title (${language})`, element('input', { type: 'text', id: `${prefix}-${language}`, value: (texts && texts[language]) || '', lang: language }))));
}

/**
 * An emptied field is sent as '', not left out. Each language must have its field on the page, as
 * a missing one throws.
 */
const textsOf = prefix => Object.fromEntries(languages().map(l => [l, document.getElementById(`${prefix}-${l}`).value]));

/**
 * Sends a file as soon as it is chosen, without waiting for the page's save button.
 */
function fileInput(id, accept, label, send) {
  const input = element('input', { type: 'file', id, accept });
  input.addEventListener('change', async () => {
    const file = input.files[0];
    if (!file) return;
    const answer = await change(() => send(file));
    // Cleared after success and refusal alike: the browser fires no change event when the same
    // file is picked again, so a second try would otherwise do nothing.
    input.value = '';
    if (answer) await keepingTyped(reload);
  });
  return element('label', {}, label, input);
}

/** Redraws the page and puts back what was typed and not yet saved (an upload changes only the record's media). */
async function keepingTyped(work) {
  // Fields are matched by id across the redraw. A new photo of the way is added at the end of its
  // list, so `caption-0` and its followers still belong to the same photos.
  const typed = [...main.querySelectorAll('input[type=text], textarea')].map(field => [field.id, field.value]);
  await work();
  for (const [id, value] of typed) {
    const field = id && document.getElementById(id);
    if (field && field.value !== value) {
      field.value = value;
      // Setting a value from script fires no input event. Without this one, `readsOf` would go on
      // showing the cleaned form of the saved transcript below the restored text.
      field.dispatchEvent(new Event('input'));
    }
  }
}

/**
 * The body is the file's bytes alone, so its name and language travel in the query.
 */
const upload = (id, kind, file, language) =>
  call('POST', `/records/${id}/${kind}?name=${encodeURIComponent(file.name)}${language ? `&language=${language}` : ''}`, file, true);

function renderTour(tour) {
  const stations = tour.stations;
  const move = async (index, step) => {
    // Sends the complete list of ids with two neighbours exchanged: for a, b, c, index 2 and step
    // -1 give a, c, b. The buttons at both ends are disabled, so `index + step` stays inside the
    // list.
    const order = stations.map(s => s.id);
    [order[index], order[index + step]] = [order[index + step], order[index]];
    if (await change(() => call('POST', `/tours/${tour.id}/order`, { version: tour.version, stations: order }))) await reload();
  };
  main.replaceChildren(
    element('div', { class: 'row' }, element('button', { type: 'button', id: 'back-to-tours', onclick: () => go('#') }, '‹ Tours'),
      element('h2', { class: 'grow', text: firstText(tour.title) || '(no title)' })),
    element('div', { class: 'panel' }, titleFields('tour-title', tour.title),
      element('div', { class: 'row' },
        tour.picture ? element('img', { class: 'thumb', src: tour.picture, alt: 'The tour’s picture' }) : null,
        fileInput('tour-picture', 'image/jpeg,image/png', 'Picture of the tour (JPEG or PNG; its sizes are made on publishing)', file => upload(tour.id, 'picture', file))),
      element('label', { class: 'check' }, element('input', { type: 'checkbox', id: 'tour-published', checked: tour.published }), 'Published (kiosks list it from the next publish; hidden, it is a draft)'),
      element('button', { type: 'button', id: 'save-tour', class: 'primary', onclick: async () => {
        const body = { version: tour.version, title: textsOf('tour-title'), published: document.getElementById('tour-published').checked };
        if (await change(() => call('POST', `/tours/${tour.id}`, body))) await reload();
      } }, 'Save tour')),
    element('h3', { text: 'Stations' }),
    element('ul', { class: 'stations' }, ...stations.map((station, index) => element('li', { 'data-station': station.id },
      element('span', { class: 'number', text: firstText(station.numero) || String(index + 1) }),
      element('button', { type: 'button', class: 'open', onclick: () => go(`#station=${station.id}`) },
        element('strong', { text: firstText(station.title) || '(no title)' }),
        station.published ? null : element('span', { class: 'muted', text: ' · hidden' })),
      element('button', { type: 'button', class: 'up', 'aria-label': 'Move up', disabled: index === 0, onclick: () => move(index, -1) }, '▲'),
      element('button', { type: 'button', class: 'down', 'aria-label': 'Move down', disabled: index === stations.length - 1, onclick: () => move(index, 1) }, '▼')))),
    element('p', {}, element('button', { type: 'button', id: 'add-station', onclick: async () => {
      if (await change(() => call('POST', `/tours/${tour.id}/stations`, { version: tour.version, title: {} }))) await reload();
    } }, '+ Add station')));
}

/** The transcript as the kiosk will read it (its own cleaning of the markup), below the field. */
function readsOf(textarea, reads) {
  // Waits for 250 ms without typing before asking the server, so a burst of keystrokes costs one
  // request. A failed request leaves the earlier text standing and reports nothing, as this is
  // only a reading aid.
  let timer = 0;
  const update = () => call('POST', '/reads', { text: textarea.value }).then(answer => { reads.textContent = answer.text; }).catch(() => {});
  textarea.addEventListener('input', () => { clearTimeout(timer); timer = setTimeout(update, 250); });
  update();
}

function renderStation({ tour, station }) {
  const perLanguage = languages().map(language => {
    const track = element('textarea', { id: `track-${language}`, lang: language });
    // A textarea takes its text from the property; a `value` attribute, as used for the inputs,
    // would leave it empty.
    track.value = station.track[language] || '';
    const reads = element('div', { class: 'reads', 'data-language': language, lang: language });
    readsOf(track, reads);
    const commentary = station.commentary[language];
    return element('section', { class: 'language', 'data-language': language }, element('h3', { text: language }),
      element('label', {}, 'Title', element('input', { type: 'text', id: `title-${language}`, value: station.title[language] || '', lang: language })),
      element('label', {}, 'Number', element('input', { type: 'text', id: `numero-${language}`, value: station.numero[language] || '' })),
      element('label', {}, 'Transcript (the markup the kiosk cleans)', track),
      element('div', { class: 'muted', text: 'Reads as:' }), reads,
      commentary ? element('audio', { controls: true, preload: 'metadata', src: commentary, 'data-language': language }) : element('p', { class: 'muted', text: 'No commentary yet.' }),
      fileInput(`commentary-${language}`, 'audio/mpeg,audio/wav,audio/x-wav,audio/ogg,audio/mp4,.m4a', 'Commentary (MP3, or WAV, OGG, M4A made into MP3)', file => upload(station.id, 'commentary', file, language)));
  });
  const way = station.way.map((photo, index) => element('div', { class: 'way' },
    photo.picture ? element('img', { class: 'thumb', src: photo.picture, alt: '' }) : element('span'),
    element('div', {}, ...languages().map(language => element('label', {}, `Caption (${language})`,
      element('input', { type: 'text', id: `caption-${index}-${language}`, value: photo.caption[language] || '', lang: language }))))));
  // The captions carry no photo id: each is known by its position in `station.way` as this form
  // was drawn.
  const save = async () => {
    const body = {
      version: station.version, published: document.getElementById('published').checked,
      title: textsOf('title'), numero: textsOf('numero'), track: textsOf('track'),
      wayCaptions: station.way.map((_, index) => textsOf(`caption-${index}`)),
    };
    if (await change(() => call('POST', `/stations/${station.id}`, body))) await reload();
  };
  main.replaceChildren(
    element('div', { class: 'row' }, element('button', { type: 'button', id: 'back-to-tour', onclick: () => go(`#tour=${tour.id}`) }, `‹ ${firstText(tour.title) || 'Tour'}`),
      element('h2', { class: 'grow', text: firstText(station.title) || '(no title)' })),
    element('div', { class: 'panel' },
      element('div', { class: 'row' },
        station.picture ? element('img', { class: 'thumb', id: 'station-image', src: station.picture, alt: 'The station’s picture' }) : null,
        fileInput('station-picture', 'image/jpeg,image/png', 'Picture (JPEG or PNG; its sizes are made on publishing)', file => upload(station.id, 'picture', file))),
      element('label', { class: 'check' }, element('input', { type: 'checkbox', id: 'published', checked: station.published }), 'Published (shown in the tour)')),
    element('div', { class: 'languages' }, ...perLanguage),
    element('div', { class: 'panel' }, element('h3', { text: 'Photos of the way (shown before the station)' }), ...way,
      fileInput('way-photo', 'image/jpeg,image/png', 'Add a photo of the way', file => upload(station.id, 'way', file))),
    element('div', { class: 'row' },
      element('button', { type: 'button', id: 'save-station', class: 'primary', onclick: save }, 'Save station'),
      element('button', { type: 'button', id: 'preview-station', onclick: () => preview(station) }, 'Preview'),
      element('button', { type: 'button', id: 'remove-station', class: 'danger', onclick: async () => {
        if (!confirm('Remove this station from the tour?')) return;
        // The hash still names the removed station during the reload, so `go` then leads to its
        // tour.
        if (await change(() => call('POST', `/stations/${station.id}/remove`, { version: station.version }))) { await reload(); go(`#tour=${tour.id}`); }
      } }, 'Remove station')),
    element('div', { id: 'preview' }));
}

/** The station as a visitor's phone shows it: picture, number and title, the commentary, the transcript as it reads. */
function preview(station) {
  // Number, title and transcript come from the form, unsaved edits included; picture and
  // commentary come from the station as last loaded. The language buttons call `show` again, which
  // replaces the whole panel.
  const show = language => {
    const reads = document.querySelector(`.reads[data-language="${language}"]`).textContent;
    document.getElementById('preview').replaceChildren(element('div', { class: 'panel' },
      element('div', { class: 'row' }, ...languages().map(l => element('button', { type: 'button', class: 'preview-language', 'data-language': l, onclick: () => show(l) }, l))),
      element('article', { class: 'preview', lang: language },
        station.picture ? element('img', { src: station.picture, alt: '' }) : null,
        element('div', { class: 'body' },
          element('h2', { text: `${document.getElementById(`numero-${language}`).value}. ${document.getElementById(`title-${language}`).value}` }),
          station.commentary[language] ? element('audio', { controls: true, src: station.commentary[language] }) : null,
          element('p', { text: reads })))));
  };
  show(languages()[0]);
}

const count = (n, noun) => `${n} ${noun}${n === 1 ? '' : 's'}`;

async function publish() {
  say('Publishing…');
  try {
    // A pack with errors is an ordinary answer with `written` false and its findings, which are
    // listed below. The catch is for a request that failed, and it leaves the page as it was.
    const result = await call('POST', '/publish', {});
    const findings = result.findings;
    say(result.written ? 'Published: kiosks take the change at their next return to the menu.' : 'Not published: mend the errors below, then publish again.', !result.written);
    main.replaceChildren(element('div', { class: 'row' }, element('button', { type: 'button', id: 'back-to-tours', onclick: () => go('#') }, '‹ Tours'),
        element('h2', { class: 'grow', text: 'Publish' })),
      element('p', { id: 'publish-summary', text: result.written
        ? `${count(result.tours, 'tour')}, ${count(result.files, 'file')} published; ${count(findings.length, 'warning')}.`
        : `${count(findings.filter(f => f.severity === 'error').length, 'error')}, ${count(findings.filter(f => f.severity === 'warning').length, 'warning')}: nothing published.` }),
      element('ul', { class: 'findings' }, ...findings.map(f => element('li', { class: f.severity, text: f.text }))));
  } catch (error) {
    say(error.message, true);
  }
}

/** The sign-in form, in place of the page or (when a session ended under an open form) above it, so nothing typed is lost. */
function showSignIn(where, again) {
  // Cloned because the template is used again at each sign-in.
  const form = document.getElementById('signin').content.cloneNode(true);
  where.replaceChildren(form);
  where.querySelector('form').addEventListener('submit', event => signIn(event, again));
}

async function signIn(event, again) {
  // Without this the browser would submit the form itself and load a new page, losing `state` and
  // anything typed.
  event.preventDefault();
  try {
    const answer = await call('POST', '/login', { password: document.getElementById('password').value });
    state.csrf = answer.csrf;
    if (again) {
      // No reload here, since redrawing would discard the open form. Emptying the holder also lets
      // `sessionEnded` show the sign-in again next time.
      document.getElementById('signin-again').replaceChildren();
      say('Signed in again: send your change again.');
    } else {
      say('');
      await reload();
    }
  } catch (error) {
    say(error.message, true);
  }
}

/** The server refused the session: without a password a new one is opened; with one, the editor signs in again above the form. */
async function sessionEnded() {
  state.csrf = null;
  const session = await call('GET', '/session');
  // With a password, the form is put up only if none stands there yet: several requests can be
  // refused at once, such as one transcript reading per language, and a later one must not wipe a
  // half-typed password.
  if (session.signedIn) state.csrf = session.csrf;
  else if (state.site && !document.getElementById('signin-again').firstChild) showSignIn(document.getElementById('signin-again'), true);
}

async function signOut() {
  try {
    // The server is told first, while the token is still held. If that fails, the page stays
    // signed in and usable.
    await call('POST', '/logout', {});
  } catch (error) {
    say(error.message, true);
    return;
  }
  state.csrf = null;
  state.site = null;
  for (const id of ['undo', 'publish', 'signout']) document.getElementById(id).hidden = true;
  showSignIn(main, false);
  say('Signed out.');
}

async function start() {
  // `change` has just said "Saved.", so the message is replaced before the reload.
  document.getElementById('undo').addEventListener('click', async () => { if (await change(() => call('POST', '/undo', {}))) { say('The last change was undone.'); await reload(); } });
  document.getElementById('publish').addEventListener('click', publish);
  document.getElementById('signout').addEventListener('click', signOut);
  window.addEventListener('hashchange', () => state.site && render());
  // The listeners above are attached before this check and once only, so they also serve a page
  // that starts at the sign-in form; there `signIn` does the first reload.
  const session = await call('GET', '/session');
  document.getElementById('loopback').hidden = !session.loopbackOnly;
  state.passwordNeeded = session.passwordNeeded;
  if (!session.signedIn) {
    showSignIn(main, false);
    return;
  }
  state.csrf = session.csrf;
  await reload();
}

start().catch(error => say(error.message, true));
