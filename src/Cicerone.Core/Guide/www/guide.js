'use strict';
// The visit on a phone: the languages, the tours ready on the kiosk, and a tour's stations one page each, with the
// commentary, the transcript and the photos of the way. Everything comes from the kiosk: /guide/visit.json and
// /guide/visit/CODE.json (texts already cleaned by the kiosk), and the content's own pictures and sounds.
// The address holds where the visitor is (#l=fr&t=TOUR&s=STATION), so a reload or a shared link opens the same page.
(() => {
  const LANGUAGE_KEY = 'cicerone-guide-language';
  const BRAND = 'Cicerone';
  const JUMP_SECONDS = 15;
  // When the back office has no text for a key.
  const ENGLISH = {
    'choose-language': 'Choose your language',
    'choose-tour': 'Choose your tour',
    'transcript': 'Transcript',
    'next-station': 'Next stop',
    'previous-station': 'Previous stop',
    'end-of-tour': 'End of the tour',
    'no-number': 'Unnumbered stop',
    'navigation': 'Follow the path',
    'back': 'Back',
    'play': 'Play',
    'pause': 'Pause',
    'no-tour': 'No tour is ready on this kiosk yet.',
    'unreachable': 'The kiosk cannot be reached.',
    'retry': 'Try again',
    'position': 'Position',
    'jump-back': 'Back {seconds} seconds',
    'jump-forward': 'Forward {seconds} seconds',
    'time-of': '{elapsed} of {total}',
  };
  const ICONS = {
    play: 'M8 5.5v13l11-6.5z',
    pause: 'M7 5h3.5v14H7zM13.5 5H17v14h-3.5z',
    previous: 'M15.5 4.5 8 12l7.5 7.5',
    next: 'M8.5 4.5 16 12l-7.5 7.5',
    backward: 'M12 5a7 7 0 1 1-7 7M12 5H8M12 5l-2.5-2.5M12 5l-2.5 2.5',
    forward: 'M12 5a7 7 0 1 0 7 7M12 5h4M12 5l2.5-2.5M12 5l2.5 2.5',
  };

  const main = document.getElementById('main');
  const heading = document.getElementById('heading');
  const backButton = document.getElementById('back');
  const languageButton = document.getElementById('language');
  const audio = document.getElementById('commentary');
  // Holds each language's visit by its code for as long as the page stays loaded, so going from
  // station to station fetches nothing again; a reload starts empty.
  const visits = new Map();
  let index = null;
  let texts = {};
  let screen = null; // listeners of the page shown, dropped with it
  let shown = false; // a screen was shown before: the next one takes the focus

  // An empty translation counts as missing too: it falls to the English text, and a key unknown
  // there shows as itself. Before the first visit is loaded, texts is empty and the English is
  // used.
  const text = key => texts[key] || ENGLISH[key] || key;
  // A text with {name} holes filled in; a translation that lacks a hole simply does not show that value.
  const filled = (key, values) => text(key).replace(/\{(\w+)\}/g, (hole, name) => (name in values ? values[name] : hole));

  // Needs a live screen, since "on..." attributes become listeners tied to its signal; render
  // therefore makes the controller before building anything. Null, undefined and false leave an
  // attribute out, true writes it empty, and "text" goes in as plain text, so markup in it is not
  // parsed.
  function element(name, attributes, ...children) {
    const node = document.createElement(name);
    for (const [key, value] of Object.entries(attributes || {})) {
      if (value === null || value === undefined || value === false) continue;
      if (key === 'text') node.textContent = value;
      else if (key.startsWith('on')) node.addEventListener(key.slice(2), value, { signal: screen.signal });
      else node.setAttribute(key, value === true ? '' : value);
    }
    // Dropping null children lets callers write "condition ? node : null" in place; append itself
    // would turn a null into the word "null".
    node.append(...children.filter(child => child !== null && child !== undefined));
    return node;
  }

  function icon(name, className) {
    // SVG nodes need their own namespace: made with plain createElement they would be unknown HTML
    // elements and draw nothing.
    const svg = document.createElementNS('http://www.w3.org/2000/svg', 'svg');
    svg.setAttribute('viewBox', '0 0 24 24');
    svg.setAttribute('aria-hidden', 'true');
    if (className) svg.setAttribute('class', className);
    const path = document.createElementNS('http://www.w3.org/2000/svg', 'path');
    path.setAttribute('d', ICONS[name]);
    svg.append(path);
    return svg;
  }

  // Content paths name files below the kiosk's root; each segment is encoded so that any file name arrives whole.
  const address = path => path.split('/').map(encodeURIComponent).join('/');

  // A picture in its frame. The frame is a span so that it may sit inside a button; alt is what the picture shows
  // (a station's title, a photo's caption), or '' where the text beside it already names it.
  function picture(path, alt) {
    const frame = element('span', { class: 'picture' });
    if (path) frame.append(element('img', { src: address(path), alt, loading: 'lazy', decoding: 'async' }));
    return frame;
  }

  async function json(url) {
    const response = await fetch(url, { cache: 'no-cache' });
    // fetch rejects only when the request itself fails, so an error status such as 404 is turned
    // into an exception here for render to catch.
    if (!response.ok) throw new Error(`${url}: ${response.status}`);
    return response.json();
  }

  async function visitOf(code) {
    // The entry is set after the await, so a failed download leaves nothing behind and the next
    // render asks again.
    if (!visits.has(code)) visits.set(code, await json(`/guide/visit/${encodeURIComponent(code)}.json`));
    return visits.get(code);
  }

  function remembered() {
    try { return localStorage.getItem(LANGUAGE_KEY); } catch { return null; }
  }

  function remember(code) {
    try { localStorage.setItem(LANGUAGE_KEY, code); } catch { /* private browsing: the address still holds it */ }
  }

  // A missing key gives null while a key with no value gives an empty string; render relies on
  // that difference for the language. "#l=fr&t=A" gives language "fr", tour "A" and station null.
  function where() {
    const params = new URLSearchParams(location.hash.slice(1));
    return { language: params.get('l'), tour: params.get('t'), station: params.get('s') };
  }

  function go(place) {
    const params = new URLSearchParams();
    // Written even when empty: "l=" says that the visitor asked for the list of languages, where
    // an address without "l" lets render use the remembered one.
    params.set('l', place.language || '');
    if (place.tour) params.set('t', place.tour);
    if (place.station) params.set('s', place.station);
    // Navigation only changes the address; the hashchange listener then calls render, which draws
    // the screen. Setting the hash it already has fires no event, so nothing is redrawn.
    location.hash = params.toString();
  }

  function setLanguage(language) {
    document.documentElement.lang = language ? language.tag : 'en';
    document.documentElement.dir = language ? language.direction : 'ltr';
  }

  // One screen: the bar's heading, where back leads, the page's title, the heading that names the screen (it takes
  // the focus when the screen changes, so that a screen reader reads the new screen from there) and the content.
  function show(screenOf, ...content) {
    heading.textContent = screenOf.heading;
    document.title = screenOf.title;
    backButton.hidden = !screenOf.back;
    // The back button outlives the screens, so its handler is a property that each screen
    // overwrites; added listeners would pile up.
    backButton.onclick = screenOf.back ? () => go(screenOf.back) : null;
    backButton.setAttribute('aria-label', text('back'));
    main.replaceChildren(...content);
    window.scrollTo(0, 0);
    const named = screenOf.named || heading;
    // A heading cannot take the focus by default; -1 lets the script focus it without adding a
    // stop to the Tab order.
    named.tabIndex = -1;
    if (shown) named.focus({ preventScroll: true });
    shown = true;
  }

  const titled = name => `${name} — ${BRAND}`;

  function showLanguages(current) {
    setLanguage(null);
    languageButton.hidden = true;
    // Picks the language of the title alone; the visitor still chooses. A browser set to "fr-CA"
    // matches the code "fr", and as the browser's tag is lowered first, codes must be in lower
    // case to match.
    const preferred = index.languages.find(language => navigator.language && navigator.language.toLowerCase().startsWith(language.code));
    const title = (preferred && preferred.chooseLanguage) || ENGLISH['choose-language'];
    const lead = element('h2', { class: 'lead', text: title });
    const choices = index.languages.map(language => element('li', null, element('button', {
      class: 'choice', type: 'button', lang: language.tag, dir: language.direction, 'data-code': language.code,
      'aria-current': language.code === current ? 'true' : null, text: language.name,
      onclick: () => go({ language: language.code }),
    })));
    show({ heading: BRAND, title: titled(title), named: lead }, element('p', { class: 'brand', text: BRAND.toUpperCase() }), lead,
      element('ul', { class: 'choices' }, ...choices));
  }

  function showTours(visit) {
    const code = visit.language.code;
    const cards = visit.tours.map(tour => element('li', null, element('button', {
      class: 'tour', type: 'button', 'data-id': tour.id, onclick: () => go({ language: code, tour: tour.id }),
    }, picture(tour.picture, ''), element('span', { class: 'title', text: tour.title }))));
    show({ heading: text('choose-tour'), title: titled(text('choose-tour')), back: { language: '' } },
      cards.length ? element('ul', { class: 'choices' }, ...cards) : element('p', { class: 'notice', text: text('no-tour') }));
  }

  // Expects a position inside tour.stations, which render ensures. The photos leading to a stop
  // are shown at the foot of the page before it; the first stop has no page before it, so its own
  // come at the top. With three stops, page 0 shows the ways to 0 and 1, page 1 the way to 2.
  function showStation(visit, tour, position) {
    const code = visit.language.code;
    const station = tour.stations[position];
    // Before the first stop and after the last the index falls outside the array and gives
    // undefined, which leaves out the previous button and turns the next one into the end button.
    const previous = tour.stations[position - 1];
    const next = tour.stations[position + 1];
    const to = other => ({ language: code, tour: tour.id, station: other.id });
    const title = element('h2', { text: station.title });
    const page = element('article', { class: 'station', 'data-station': station.id },
      position === 0 ? way(station) : null,
      picture(station.picture, station.title),
      element('div', { class: 'station-head' },
        station.number ? element('span', { class: 'number', text: station.number })
          : element('span', { class: 'unnumbered', text: text('no-number') }),
        title),
      station.audio ? player(station.audio) : null,
      station.transcript ? element('h3', { text: text('transcript') }) : null,
      station.transcript ? element('p', { class: 'transcript', text: station.transcript }) : null,
      next ? way(next) : null,
      element('nav', { class: 'moves' },
        previous ? element('button', {
          id: 'previous', class: 'move previous', type: 'button', 'aria-label': text('previous-station'), onclick: () => go(to(previous)),
        }, icon('previous')) : null,
        next ? element('button', { id: 'next', class: 'move next', type: 'button', onclick: () => go(to(next)) },
          next.thumb ? element('img', { src: address(next.thumb), alt: '' }) : null,
          element('span', { class: 'label', text: text('next-station') }), icon('next'))
          : element('button', { id: 'end', class: 'move end', type: 'button', onclick: () => go({ language: code }) },
            element('span', { class: 'label', text: text('end-of-tour') }))));
    const place = station.number ? `${station.number}. ${station.title}` : station.title;
    show({ heading: tour.title, title: `${tour.title} — ${place}`, back: { language: code }, named: title }, page);
  }

  // The photos that lead to a station, with their captions.
  function way(station) {
    if (!station.way || !station.way.length) return null;
    return element('section', { class: 'way' },
      element('h3', { class: 'way-heading', text: text('navigation') }),
      ...station.way.map(photo => element('figure', null, picture(photo.picture, photo.caption), element('figcaption', { text: photo.caption }))));
  }

  // Builds the controls around the one shared audio element. The buttons and the bar act on the
  // audio, and the display follows the audio's events, so it stays right when playback stops by
  // itself.
  function player(path) {
    // Whole seconds, rounded down: 75.9 gives "1:15". An unknown duration (NaN) or an endless one
    // gives "0:00".
    const format = seconds => {
      const whole = Number.isFinite(seconds) ? Math.max(0, Math.floor(seconds)) : 0;
      return `${Math.floor(whole / 60)}:${String(whole % 60).padStart(2, '0')}`;
    };
    const elapsed = element('span', { id: 'elapsed', text: '0:00' });
    const total = element('span', { id: 'total', text: '0:00' });
    // True from the first input event of a drag until its change event; meanwhile showTime leaves
    // the bar alone, or playback would pull the thumb from under the finger.
    let dragging = false;
    const seek = element('input', {
      id: 'seek', class: 'seek', type: 'range', min: '0', max: '0', step: '0.1', value: '0', 'aria-label': text('position'),
      oninput: () => { dragging = true; showElapsed(Number(seek.value)); },
      onchange: () => { dragging = false; audio.currentTime = Number(seek.value); },
    });
    // The bar's value is in seconds: a screen reader says the time as the visitor sees it, in the visit's language.
    function showElapsed(seconds) {
      elapsed.textContent = format(seconds);
      seek.setAttribute('aria-valuetext', filled('time-of', { elapsed: elapsed.textContent, total: total.textContent }));
    }
    showElapsed(0);
    const play = element('button', { id: 'play', class: 'play', type: 'button', 'aria-label': text('play'), onclick: () => {
      // play() returns a promise that rejects when the browser refuses or the source goes away;
      // the rejection is swallowed and the icon keeps following audio.paused.
      if (audio.paused) audio.play().catch(() => {}); else audio.pause();
    } }, icon('play'));
    const jump = (seconds, name) => element('button', {
      id: name, class: 'jump', type: 'button', 'aria-label': filled(seconds > 0 ? 'jump-forward' : 'jump-back', { seconds: JUMP_SECONDS }),
      // Kept within the track: back from 8 seconds lands on 0, forward from 95 of 100 on 100.
      // While the duration is still NaN the upper bound is 0.
      onclick: () => { audio.currentTime = Math.min(Math.max(0, audio.currentTime + seconds), audio.duration || 0); },
    }, icon(name), element('span', { text: String(JUMP_SECONDS) }));
    const showState = () => {
      play.replaceChildren(icon(audio.paused ? 'play' : 'pause'));
      play.setAttribute('aria-label', text(audio.paused ? 'play' : 'pause'));
    };
    const showTime = () => {
      // The maximum goes first, because a range input cuts its value to its maximum, which is 0
      // until the duration is known.
      if (Number.isFinite(audio.duration)) { seek.max = String(audio.duration); total.textContent = format(audio.duration); }
      if (!dragging) { seek.value = String(audio.currentTime); showElapsed(audio.currentTime); }
    };
    // The audio element serves one player after another; without the signal, players of earlier
    // screens would go on updating their detached controls.
    for (const name of ['timeupdate', 'durationchange', 'loadedmetadata', 'seeked']) audio.addEventListener(name, showTime, { signal: screen.signal });
    for (const name of ['play', 'pause', 'ended']) audio.addEventListener(name, showState, { signal: screen.signal });
    audio.src = address(path);
    return element('section', { class: 'player' }, element('div', { class: 'times' }, elapsed, total), seek,
      element('div', { class: 'controls' }, jump(-JUMP_SECONDS, 'backward'), play, jump(JUMP_SECONDS, 'forward')));
  }

  function showProblem() {
    show({ heading: BRAND, title: titled(text('unreachable')) }, element('p', { class: 'notice', text: text('unreachable') }),
      element('button', { class: 'choice', type: 'button', text: text('retry'), onclick: () => render() }));
  }

  // Draws the screen that the address calls for: languages, then tours, then a station, stopping
  // at the first part that is missing or unknown. A failure in loading or drawing ends in
  // showProblem, whose button calls this again for the same address.
  async function render() {
    if (screen) screen.abort();
    screen = new AbortController();
    // The audio element is shared by the screens, so replacing the page's content is not relied on
    // to silence it.
    audio.pause();
    audio.removeAttribute('src');
    const place = where();
    try {
      // Fetched once and kept; after a failure index is still null, so a retry fetches it again.
      index = index || await json('/guide/visit.json');
      const language = index.languages.find(candidate => candidate.code === place.language);
      if (!language) {
        const known = remembered();
        // Only an address without "l" takes the remembered language. "#l=" or an unknown code
        // shows the list, with the remembered one marked as current.
        if (place.language === null && index.languages.some(candidate => candidate.code === known)) {
          // Replacing keeps the bare address out of the history, where the browser's Back would
          // land on it and be sent forward again. The hash change renders anew, hence the return.
          location.replace(`#l=${encodeURIComponent(known)}`);
          return;
        }
        showLanguages(known);
        return;
      }
      remember(language.code);
      const visit = await visitOf(language.code);
      // Set before the label below and the screens, which read their words through text().
      texts = visit.texts || {};
      setLanguage(language);
      languageButton.hidden = false;
      languageButton.setAttribute('aria-label', text('choose-language'));
      const tour = visit.tours.find(candidate => candidate.id === place.tour);
      // An absent or unknown station gives -1 from findIndex, raised to 0: the tour opens at its
      // first stop.
      const position = tour ? Math.max(0, tour.stations.findIndex(station => station.id === place.station)) : -1;
      if (!tour || !tour.stations.length) showTours(visit);
      else showStation(visit, tour, position);
    } catch (error) {
      showProblem();
    }
  }

  languageButton.addEventListener('click', () => go({ language: '' }));
  window.addEventListener('hashchange', render);
  // Loading the page fires no hashchange, so the first screen is drawn by this call.
  render();
})();
