# Sourced by the benches that run the visit on a separate back office: `start_backoffice APP SITE LOG` starts
# `APP/cicerone backoffice` on a free port of 127.0.0.1 serving SITE, sets `url` to its address and
# `backoffice` to its process, and stops it (and the bench's Xvfb, if any) when the sourcing script exits.
start_backoffice() {
  local app=$1 site=$2 log=$3
  "$app/cicerone" backoffice --content "$site" --port 0 >"$log" 2>&1 &
  backoffice=$!
  trap 'kill "$backoffice" 2>/dev/null || true; [ -n "${xvfb_pid:-}" ] && kill "$xvfb_pid" 2>/dev/null || true' EXIT
  for _ in $(seq 100); do grep -q 'http://' "$log" && break; sleep 0.1; done
  url=$(grep -o 'http://[0-9.:]*' "$log" | head -1)
}
