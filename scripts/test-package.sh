#!/usr/bin/env bash
# Tries the amd64 package on this machine as a technician would, as root: installs it with dpkg (and its
# Depends with apt), runs the installed command in a bare environment, checks the service unit, runs the kiosk
# session as the user cicerone on a virtual screen until the language menu is drawn, installs a newer package
# over it (the operator's settings and the kiosk's content must stay), then purges it (nothing may stay).
# Refuses to run where cicerone is installed already: the purge would take that kiosk's content.
set -euo pipefail
cd "$(dirname "$0")/.."

fail() { echo "test-package: $*" >&2; exit 1; }
step() { echo "test-package: $*" >&2; }

[ "$(id -u)" -eq 0 ] || fail "needs root (it installs and purges the package)"
if dpkg-query -W -f='${Status}' cicerone 2>/dev/null | grep -q "installed"; then
  fail "cicerone is installed on this machine already; purge it first (apt-get purge cicerone)"
fi

work=$(mktemp -d)
server_pids=()
cleanup() {
  for pid in "${server_pids[@]}"; do kill "$pid" 2>/dev/null || true; done
  # What this script installed goes, also when a check failed half-way: the next run starts clean.
  if dpkg-query -W -f='${Status}' cicerone 2>/dev/null | grep -q "installed"; then
    for _ in $(seq 100); do pgrep -u cicerone >/dev/null || break; sleep 0.1; done
    dpkg -P cicerone >/dev/null || true
  fi
  rm -rf "$work"
}
trap cleanup EXIT

version=$(dotnet msbuild src/Cicerone.App -getProperty:Version -nologo)
newer=${version%.*}.$((${version##*.} + 1))
bash scripts/package.sh amd64
deb=dist/cicerone_${version}_amd64.deb

step "installing $deb"
dpkg -i "$deb" </dev/null || DEBIAN_FRONTEND=noninteractive apt-get install -f -y -qq --no-install-recommends </dev/null
dpkg-query -W -f='${Status} ${Version}' cicerone | grep -qx "install ok installed $version" || fail "$deb is not installed"
getent passwd cicerone >/dev/null || fail "no user cicerone"
[ "$(stat -c %U /var/lib/cicerone)" = cicerone ] || fail "/var/lib/cicerone is not the user cicerone's"

printed=$(env -i PATH=/usr/bin:/bin /usr/bin/cicerone --version)
[ "$printed" = "$version" ] || fail "cicerone --version printed \"$printed\", not $version"

verify=$(systemd-analyze verify /usr/lib/systemd/system/cicerone.service 2>&1) || fail "systemd-analyze rejects the unit: $verify"
[ -z "$verify" ] || fail "systemd-analyze warns about the unit: $verify"

step "a back office for the kiosk: the sample site, served by the installed program"
/usr/bin/cicerone sample-site "$work/site" >"$work/sample-site.log" 2>&1 || fail "sample-site failed: $(cat "$work/sample-site.log")"
/usr/bin/cicerone backoffice --content "$work/site" --port 0 >"$work/backoffice.log" 2>&1 &
server_pids+=($!)
for _ in $(seq 100); do
  url=$(grep -o 'at http://127\.0\.0\.1:[0-9]*' "$work/backoffice.log" | cut -d' ' -f2) && break
  sleep 0.1
done
[ -n "${url:-}" ] || fail "the back office did not start: $(cat "$work/backoffice.log")"

step "the phone guide's views and the route server, from the installed program as it is compiled"
/usr/bin/cicerone sync --url "$url" --data-dir "$work/kiosk" >"$work/sync.log" 2>&1 || fail "sync failed: $(tail -5 "$work/sync.log")"
/usr/bin/cicerone serve --data-dir "$work/kiosk" --port 0 --assets --set OmbrixWebServer:Port=0 \
  --set Server:BindAddress=127.0.0.1 --set OmbrixWebServer:BindAddress=127.0.0.1 >"$work/serve.log" 2>&1 &
server_pids+=($!)
for _ in $(seq 100); do grep -q 'OmbrixWebServer: Listening' "$work/serve.log" && break; sleep 0.1; done
files=$(grep -o 'INFO Server: Listening on http://[^ ]*' "$work/serve.log" | grep -o '[0-9]*$') || fail "serve did not start: $(cat "$work/serve.log")"
routes=$(grep -o 'OmbrixWebServer: Listening on http://[^ ]*' "$work/serve.log" | grep -o '[0-9]*$') || fail "serve's route server did not start"
answers() { local body; body=$(curl -fsS "$1") && [[ $body == *"$2"* ]]; }
answers "http://127.0.0.1:$files/guide/visit.json" '"code":"en"' || fail "the guide's /guide/visit.json lacks English"
answers "http://127.0.0.1:$files/guide/visit/en.json" '"tours":[{' || fail "the guide's /guide/visit/en.json has no tour"
answers "http://127.0.0.1:$routes/example" 'Hello From Example!' || fail "the route server's /example does not answer"

# The operator's one file: its edits must survive the upgrade below.
sed -i -e "s|\"Url\": \"[^\"]*\"|\"Url\": \"$url\"|" -e 's|"UnlockCode": "[^"]*"|"UnlockCode": "7319"|' /etc/cicerone/appsettings.json
edited=$(sha256sum </etc/cicerone/appsettings.json)

# Runs the installed kiosk session as systemd starts it (the user cicerone with its groups, a clean environment,
# plus the given variables) until the language menu is drawn, then stops it as systemd does, with SIGTERM.
run_session() {
  local log=$work/session-$1.log session
  shift
  setpriv --reuid=cicerone --regid=cicerone --init-groups env -i PATH=/usr/bin:/bin HOME=/var/lib/cicerone \
    USER=cicerone LOGNAME=cicerone "$@" /usr/lib/cicerone/kiosk-session >"$log" 2>&1 &
  session=$!
  server_pids+=("$session")
  for _ in $(seq 900); do
    grep -q "\[start\]: the language menu was drawn" "$log" && break
    kill -0 "$session" 2>/dev/null || break
    sleep 0.1
  done
  grep -q "\[start\]: the language menu was drawn" "$log" || fail "no menu was drawn within 90 s: $(cat "$log")"
  kill -TERM "$session"
  wait "$session" || fail "the kiosk session did not end well on SIGTERM: $(cat "$log")"
}

step "the kiosk session as the user cicerone on the virtual screen of DISPLAY"
exec 3< <(exec Xvfb -displayfd 1 -screen 0 1080x1920x24 -nolisten tcp 2>"$work/xvfb.log")
server_pids+=($!)
read -r -t 20 -u 3 display || fail "Xvfb did not start: $(cat "$work/xvfb.log")"
exec 3<&-
run_session display DISPLAY=":$display"

step "the kiosk session starting its own X server (Xvfb standing in for Xorg, which needs a screen)"
chmod 0711 "$work"
install -d -o cicerone -m 0700 "$work/x" "$work/run"
cat >"$work/x/Xorg" <<'STUB'
#!/bin/bash
# Xorg's display, ready pipe and cookie file, served by Xvfb.
echo $$ >"$(dirname "$0")/pid"
display=$1
shift
kept=()
while [ $# -gt 0 ]; do
  case $1 in
    -displayfd | -auth) kept+=("$1" "$2"); shift 2 ;;
    *) shift ;;
  esac
done
exec Xvfb "$display" "${kept[@]}" -screen 0 1080x1920x24 -nolisten tcp
STUB
chmod 0755 "$work/x/Xorg"
chown cicerone "$work/x/Xorg"
run_session own-x PATH="$work/x:/usr/bin:/bin" RUNTIME_DIRECTORY="$work/run"
grep -q "kiosk-session: the X server runs on display" "$work/session-own-x.log" || fail "the session did not start its X server"
server_pids+=("$(cat "$work/x/pid")")
[ -s /var/lib/cicerone/preferences.json ] || fail "the session left no preferences in /var/lib/cicerone"
[ "$(stat -c %U /var/lib/cicerone/cicerone.log)" = cicerone ] || fail "the session's log is not the user cicerone's"
echo "kept across the upgrade" >/var/lib/cicerone/marker
kept=$(cd /var/lib/cicerone && find . -type f ! -name cicerone.log -print0 | sort -z | xargs -0 sha256sum)
kill "${server_pids[@]}" 2>/dev/null || true
server_pids=()
# The window manager ends with the X server; the user can only be removed once none of its processes is left.
for _ in $(seq 100); do pgrep -u cicerone >/dev/null || break; sleep 0.1; done

step "upgrading to $newer"
PACKAGE_VERSION=$newer bash scripts/package.sh amd64
dpkg -i "dist/cicerone_${newer}_amd64.deb" </dev/null
dpkg-query -W -f='${Version}' cicerone | grep -qx "$newer" || fail "the upgrade to $newer is not installed"
[ "$(env -i PATH=/usr/bin:/bin /usr/bin/cicerone --version)" = "$newer" ] || fail "the upgraded program is not $newer"
[ "$(sha256sum </etc/cicerone/appsettings.json)" = "$edited" ] || fail "the upgrade changed /etc/cicerone/appsettings.json"
[ "$(cd /var/lib/cicerone && find . -type f ! -name cicerone.log -print0 | sort -z | xargs -0 sha256sum)" = "$kept" ] \
  || fail "the upgrade changed the content of /var/lib/cicerone"
rm -f "dist/cicerone_${newer}_amd64.deb"

step "removing, then purging"
dpkg -r cicerone
[ -f /var/lib/cicerone/marker ] && [ -f /etc/cicerone/appsettings.json ] || fail "removal took the settings or the content"
dpkg -P cicerone
for left in /var/lib/cicerone /etc/cicerone /usr/lib/cicerone /usr/bin/cicerone /etc/pam.d/cicerone \
  /etc/systemd/system/multi-user.target.wants/cicerone.service; do
  [ ! -e "$left" ] || fail "$left is left after the purge"
done
! getent passwd cicerone >/dev/null || fail "the user cicerone is left after the purge"
! getent group cicerone >/dev/null || fail "the group cicerone is left after the purge"
step "the package installs, runs as the user cicerone, keeps its settings and content across an upgrade, and purges"
