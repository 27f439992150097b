#!/usr/bin/env bash
# Measures `cicerone serve` against nginx on loopback, serving the same directory, in one run:
# - a 4 KB file at 16 and at 256 connections: requests per second and latency percentiles;
# - a 200 MB file at 2 and at 4 connections: throughput;
# - the main loop's longest frame while each load runs, and while the 4 KB and the 200 MB loads run together;
# - 1,000 silent connections held open while the 4 KB load runs: its latency percentiles.
# Every request is on its own connection (the embedded server answers one request per connection).
# Needs wrk, nginx (nginx-light), curl and python3. Usage: bash bench/http/run.sh [seconds per measurement]
set -euo pipefail
cd "$(dirname "$0")/../.."

duration="${1:-10}"
work="$(mktemp -d /tmp/cicerone-bench-http.XXXXXX)"
serve_pid=""
nginx_pid=""
silent_pid=""
cleanup() {
  [ -n "$silent_pid" ] && kill "$silent_pid" 2>/dev/null || true
  [ -n "$serve_pid" ] && kill -TERM "$serve_pid" 2>/dev/null && wait "$serve_pid" 2>/dev/null || true
  [ -n "$nginx_pid" ] && kill -QUIT "$nginx_pid" 2>/dev/null && wait "$nginx_pid" 2>/dev/null || true
  rm -rf "$work"
}
trap cleanup EXIT

free_port() { python3 -c 'import socket; s=socket.socket(); s.bind(("127.0.0.1",0)); print(s.getsockname()[1]); s.close()'; }
wait_for() { for _ in $(seq 100); do curl -s -o /dev/null "$1" && return 0; sleep 0.1; done; echo "no answer from $1" >&2; exit 1; }

echo "building cicerone (Release)..."
dotnet build -c Release -v q -nologo src/Cicerone.App >"$work/build.log" 2>&1 || { cat "$work/build.log"; exit 1; }
app="src/Cicerone.App/bin/Release/net10.0/cicerone.dll"

# The kiosk's persistent directory; its www is what both servers serve.
kiosk="$work/kiosk"
root="$kiosk/www"
mkdir -p "$root/data"
chmod 755 "$work" "$kiosk" "$root" "$root/data" # nginx workers may run as another user
head -c 4096 /dev/urandom >"$root/data/small.bin"
head -c $((200 * 1024 * 1024)) /dev/urandom >"$root/data/big.bin"

# Silent connections stay open for the whole measurement: a read time-out longer than the run. wrk and the
# silent connections all come from 127.0.0.1: the share of one address is raised to the table's size, as nginx
# here has no such limit (bench/attack measures the limit).
serve_port="$(free_port)"
dotnet "$app" serve --data-dir "$kiosk" --port "$serve_port" --report-frames \
  --set Server:ReadTimeoutSeconds=$((duration * 4 + 30)) --set Server:MaxConnectionsPerAddress=2048 >"$work/serve.log" 2>&1 &
serve_pid=$!

nginx_port="$(free_port)"
mkdir -p "$work/nginx"
cat >"$work/nginx/nginx.conf" <<CONF
daemon off;
worker_processes auto;
pid $work/nginx/nginx.pid;
error_log $work/nginx/error.log warn;
events { worker_connections 4096; }
http {
  access_log off;
  sendfile on;
  tcp_nopush on;
  client_header_timeout $((duration * 4 + 30))s;
  default_type application/octet-stream;
  client_body_temp_path $work/nginx/body;
  proxy_temp_path $work/nginx/proxy;
  fastcgi_temp_path $work/nginx/fastcgi;
  server {
    listen 127.0.0.1:$nginx_port backlog=1024;
    root $root;
  }
}
CONF
nginx -p "$work/nginx" -c "$work/nginx/nginx.conf" 2>>"$work/nginx/error.log" &
nginx_pid=$!

wait_for "http://127.0.0.1:$serve_port/data/small.bin"
wait_for "http://127.0.0.1:$nginx_port/data/small.bin"
for url in "http://127.0.0.1:$serve_port" "http://127.0.0.1:$nginx_port"; do
  curl -s -o "$work/check.bin" "$url/data/small.bin"
  cmp -s "$work/check.bin" "$root/data/small.bin" || { echo "wrong bytes from $url" >&2; curl -si "$url/data/small.bin" | head -5 >&2; cat "$work/serve.log" "$work/nginx/error.log" >&2; exit 1; }
done

small() { wrk -t4 -c"$2" -d"${duration}s" --latency -H "Connection: close" "$1/data/small.bin"; }
big() { wrk -t"${2:-2}" -c"${2:-2}" -d"${duration}s" --timeout 30s -H "Connection: close" "$1/data/big.bin"; }
frames_mark() { grep -c 'frames in the last second' "$work/serve.log" || true; }
marks=()

# Holds N connections that send nothing until killed; prints "open N" once they are all connected.
hold_silent() {
  python3 - "$1" "$2" <<'PY' &
import socket, sys, time
port, count = int(sys.argv[1]), int(sys.argv[2])
held = [socket.create_connection(("127.0.0.1", port)) for _ in range(count)]
print(f"open {len(held)}", flush=True)
time.sleep(3600)
PY
  silent_pid=$!
}

load_before="$(cut -d' ' -f1-3 /proc/loadavg)"
serve="http://127.0.0.1:$serve_port"
nginx="http://127.0.0.1:$nginx_port"
for connections in 16 256; do
  echo "4 KB file, $connections connections, ${duration} s each..."
  marks+=("$(frames_mark)")
  small "$serve" "$connections" >"$work/small$connections-serve.txt"
  marks+=("$(frames_mark)")
  small "$nginx" "$connections" >"$work/small$connections-nginx.txt"
done

echo "200 MB file, 2 connections, ${duration} s each..."
marks+=("$(frames_mark)")
big "$serve" >"$work/big-serve.txt"
marks+=("$(frames_mark)")
big "$nginx" >"$work/big-nginx.txt"

echo "200 MB file, 4 connections, ${duration} s each..."
big "$serve" 4 >"$work/big4-serve.txt"
big "$nginx" 4 >"$work/big4-nginx.txt"

echo "4 KB file at 256 connections and the 200 MB file at 2, together on cicerone serve, ${duration} s..."
marks+=("$(frames_mark)")
big "$serve" >"$work/both-big.txt" &
both_big=$!
small "$serve" 256 >"$work/both-small.txt"
wait "$both_big"
marks+=("$(frames_mark)")

for who in serve nginx; do
  port_var="${who}_port"
  echo "1,000 silent connections open on $who, then the 4 KB file at 16 connections, ${duration} s..."
  hold_silent "${!port_var}" 1000 >"$work/silent-$who.txt"
  for _ in $(seq 200); do grep -q "open" "$work/silent-$who.txt" && break; sleep 0.05; done
  sleep 0.5
  small "http://127.0.0.1:${!port_var}" 16 >"$work/silent-load-$who.txt"
  kill "$silent_pid"; wait "$silent_pid" 2>/dev/null || true; silent_pid=""
done

kill -TERM "$serve_pid"; wait "$serve_pid" 2>/dev/null || true; serve_pid=""

load_after="$(cut -d' ' -f1-3 /proc/loadavg)"
python3 - "$work" "$load_before" "$load_after" "${marks[@]}" <<'PY'
import os, re, sys
work, load_before, load_after, marks = sys.argv[1], sys.argv[2], sys.argv[3], [int(m) for m in sys.argv[4:]]

def read(name): return open(f"{work}/{name}").read()

def to_ms(text):
    value, unit = re.match(r"([\d.]+)(us|ms|s)", text).groups()
    return float(value) * {"us": 0.001, "ms": 1, "s": 1000}[unit]

def to_mb(text):
    value, unit = re.match(r"([\d.]+)([KMG]?B)", text).groups()
    return float(value) * {"B": 1 / 2**20, "KB": 1 / 1024, "MB": 1, "GB": 1024}[unit]

def small(name):
    t = read(name)
    rps = float(re.search(r"Requests/sec:\s+([\d.]+)", t).group(1))
    pct = {p: to_ms(re.search(rf"^\s+{p}%\s+(\S+)", t, re.M).group(1)) for p in (50, 75, 90, 99)}
    errors = re.search(r"Socket errors:.*", t)
    non2xx = re.search(r"Non-2xx or 3xx responses: (\d+)", t)
    notes = [e for e in (errors.group(0) if errors else "", f"non-2xx answers: {non2xx.group(1)}" if non2xx else "") if e]
    return rps, pct, "; ".join(notes)

def big(name):
    t = read(name)
    return to_mb(re.search(r"Transfer/sec:\s+(\S+)", t).group(1)), int(re.search(r"(\d+) requests in", t).group(1))

log = read("serve.log").splitlines()
windows = [re.search(r"longest ([\d.]+) ms; (\d+) collections, paused (\d+) ms; (\d+) bytes allocated", l) for l in log if "frames in the last second" in l]
windows = [(float(w.group(1)), int(w.group(2)), int(w.group(3)), int(w.group(4))) for w in windows if w]

def allocated_per_request(first, last, name):
    # every byte the process allocated in the one-second windows that ended during the measurement (the loop's
    # own included), per request answered in them: about the measurement's length, at one-second grain
    during = windows[first:last]
    share = len(during) / float(re.search(r"requests in ([\d.]+)s", read(name)).group(1))
    requests = int(re.search(r"(\d+) requests in", read(name)).group(1))
    return sum(w[3] for w in during) / max(requests * share, 1)

def longest(first, last):
    # the one-second windows that overlap the measurement; the collector's pauses stop the main loop too
    during = windows[first:last + 1]
    if not during:
        return "n/a"
    frame, collections, paused, _ = max(during)
    return f"{frame:.1f} ms (that second: {collections} collections, paused {paused} ms)"

def table(title, serve, nginx, target="   (target >= 0.9)"):
    s_rps, s_pct, s_err = small(serve)
    n_rps, n_pct, n_err = small(nginx)
    print(title.ljust(34) + "cicerone serve      nginx   ratio")
    print(f"  requests/s                   {s_rps:14.0f} {n_rps:10.0f}   {s_rps / n_rps:5.2f}{target}")
    for p in (50, 75, 90, 99):
        print(f"  latency p{p:<2} (ms)             {s_pct[p]:14.2f} {n_pct[p]:10.2f}   {s_pct[p] / n_pct[p]:5.2f}" + ("   (target <= 2)" if p == 99 and target else ""))
    for who, err in (("cicerone", s_err), ("nginx", n_err)):
        if err:
            print(f"  {who}: {err}")
    return s_pct

print()
table("4 KB file, 16 connections", "small16-serve.txt", "small16-nginx.txt")
print(f"  longest frame of cicerone serve meanwhile: {longest(marks[0], marks[1])}")
print(f"  allocated by cicerone serve: {allocated_per_request(marks[0], marks[1], 'small16-serve.txt'):.0f} bytes a request (target <= 1024)")
print()
table("4 KB file, 256 connections", "small256-serve.txt", "small256-nginx.txt")
print(f"  longest frame of cicerone serve meanwhile: {longest(marks[2], marks[3])}")
print(f"  allocated by cicerone serve: {allocated_per_request(marks[2], marks[3], 'small256-serve.txt'):.0f} bytes a request (target <= 1024)")
print()
s_mb, s_req = big("big-serve.txt")
n_mb, n_req = big("big-nginx.txt")
print("200 MB file, 2 connections       cicerone serve      nginx   ratio")
print(f"  throughput (MB/s)            {s_mb:14.0f} {n_mb:10.0f}   {s_mb / n_mb:5.2f}   (target >= 0.9)")
print(f"  files served                 {s_req:14d} {n_req:10d}")
print(f"  longest frame of cicerone serve meanwhile: {longest(marks[4], marks[5])}")
print()
s4_mb, s4_req = big("big4-serve.txt")
n4_mb, n4_req = big("big4-nginx.txt")
print("200 MB file, 4 connections       cicerone serve      nginx   ratio")
print(f"  throughput (MB/s)            {s4_mb:14.0f} {n4_mb:10.0f}   {s4_mb / n4_mb:5.2f}   (target >= 0.9)")
print(f"  files served                 {s4_req:14d} {n4_req:10d}")
print()
b_rps, b_pct, b_err = small("both-small.txt")
b_mb, _ = big("both-big.txt")
print("4 KB at 256 connections and 200 MB at 2, together, on cicerone serve")
print(f"  4 KB: {b_rps:.0f} requests/s, p50 {b_pct[50]:.2f} ms, p99 {b_pct[99]:.2f} ms{'; ' + b_err if b_err else ''}; 200 MB: {b_mb:.0f} MB/s")
print(f"  longest frame of cicerone serve meanwhile: {longest(marks[6], marks[7])}")
print("  (target < 50 ms; a frame is 33 ms at 30 fps)")
print()
s_pct = table("1,000 silent + 4 KB at 16", "silent-load-serve.txt", "silent-load-nginx.txt", target="")
print(f"  p99 of cicerone serve: {s_pct[99]:.2f} ms (target < 100 ms)")
print()
overall = next((l.split("[serve]: ")[1] for l in log if re.search(r"\[serve\]: \d+ frames, longest", l)), "n/a")
print(f"main loop of cicerone serve over the whole run (30 fps, frame = start to start): {overall}")
print(f"machine: {os.cpu_count()} cores; load average {load_before} before the run, {load_after} after (wrk and nginx included)")
PY
