#!/usr/bin/env bash
# Hostile LAN clients against `cicerone serve`: its file server and its route server (`--assets`, the web server
# that the visit runs when OmbrixWebServer:Enabled is set), in one process. Against each, beside a normal client
# on 127.0.0.1 that GETs a 4 KB file (the route server: its /example route) on a fresh connection 20 times a
# second, in phases of SECONDS:
# - the normal client alone;
# - 2,100 connections from 127.0.0.2 that send a request head a byte every 2 s and connect again when closed:
#   when their next byte fails (as a client that only sends sees the close), then at once (a read waits for it:
#   thousands of connections a second on loopback);
# - 300 connections, each from its own address, that announce Content-Length 8388608 (then 1048576) and send
#   the body a byte every 2 s, connecting again when closed (for 30 s at least: three read time-outs);
# - one connection that sends a head of up to 300 MB as fast as it can.
# Prints per phase the normal client's answered share and latency percentiles, and the server's resident memory
# before, at its peak during, and 5 s after the attack.
# Targets: with the 2,100 trickling connections every request answered, p99 under 300 ms; the 300 x 8 MB attack
# raises resident memory by under 100 MB and it comes back near its baseline after.
#
#   bash bench/attack/run.sh [seconds [phase]]    (default 15 s; phase: only the phases whose name holds it)
#   APP=DIR bash bench/attack/run.sh        measures the cicerone built in DIR instead (another branch's build)
set -euo pipefail
cd "$(dirname "$0")/../.."

seconds="${1:-15}"
only="${2:-}"
out=bench/out/attack
mkdir -p "$out"
app="${APP:-$out/app}"
if [ -z "${APP:-}" ]; then
  dotnet build -c Release src/Cicerone.App -o "$app" -v quiet -nologo >/dev/null
fi
dotnet build -c Release bench/attack/AttackBench -o "$out/bench" -v quiet -nologo >/dev/null

kiosk="$out/kiosk"
rm -rf "$kiosk"
mkdir -p "$kiosk/www/data"
head -c 4096 /dev/urandom >"$kiosk/www/data/small.bin"

log="$out/serve.log"
"$app/cicerone" serve --data-dir "$kiosk" --port 0 --assets --set OmbrixWebServer:Port=0 >"$log" 2>&1 &
serve_pid=$!
trap 'kill -TERM "$serve_pid" 2>/dev/null && wait "$serve_pid" 2>/dev/null || true' EXIT
for _ in $(seq 200); do grep -q '\[serve\]: serving' "$log" && grep -q 'OmbrixWebServer: Listening' "$log" && break; sleep 0.1; done
file_port=$(grep -o 'on port [0-9]*' "$log" | head -1 | grep -o '[0-9]*')
route_port=$(grep -o 'OmbrixWebServer: Listening on http://[0-9.]*:[0-9]*' "$log" | head -1 | grep -o '[0-9]*$')
[ -n "$file_port" ] && [ -n "$route_port" ] || { echo "serve did not start:" >&2; cat "$log" >&2; exit 1; }

echo "load average: $(cut -d' ' -f1-3 /proc/loadavg); $(nproc) cores"
echo
echo "file server (GET /data/small.bin, 4 KB) on port $file_port"
"$out/bench/AttackBench" "$serve_pid" "$file_port" /data/small.bin "$seconds" "$only"
echo
echo "route server (GET /example, answered on the main loop) on port $route_port"
"$out/bench/AttackBench" "$serve_pid" "$route_port" /example "$seconds" "$only"
echo
echo "load average: $(cut -d' ' -f1-3 /proc/loadavg)"
echo "warnings of serve:"
grep -o 'WARN .*' "$log" | sort | uniq -c | sed 's/^/  /'
