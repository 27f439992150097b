#!/usr/bin/env bash
# Measures `cicerone serve` against nginx on loopback, serving the same directory, in one run:
# a 4 KB file at 16 connections (requests per second, latency percentiles), a 200 MB file at 2 and at 4
# connections (throughput),
# the ratios to nginx, and the main loop's longest frame while the large file is served.
# Needs wrk, nginx (nginx-light), curl and python3. Usage: bash bench/http/run.sh [seconds per measurement]
set -euo pipefail
cd "$(dirname "$0")/../.."

duration="${1:-10}"
work="$(mktemp -d /tmp/cicerone-bench-http.XXXXXX)"
serve_pid=""
nginx_pid=""
cleanup() {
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

root="$work/www"
mkdir -p "$root/data"
chmod 755 "$work" "$root" "$root/data" # nginx workers may run as another user
head -c 4096 /dev/urandom >"$root/data/small.bin"
head -c $((200 * 1024 * 1024)) /dev/urandom >"$root/data/big.bin"

serve_port="$(free_port)"
dotnet "$app" serve --data-dir "$root" --port "$serve_port" --report-frames --persistent-dir "$work/persistent" \
  >"$work/serve.log" 2>&1 &
serve_pid=$!

nginx_port="$(free_port)"
mkdir -p "$work/nginx"
cat >"$work/nginx/nginx.conf" <<CONF
daemon off;
worker_processes auto;
pid $work/nginx/nginx.pid;
error_log $work/nginx/error.log warn;
events { worker_connections 1024; }
http {
  access_log off;
  sendfile on;
  tcp_nopush on;
  default_type application/octet-stream;
  client_body_temp_path $work/nginx/body;
  proxy_temp_path $work/nginx/proxy;
  fastcgi_temp_path $work/nginx/fastcgi;
  server {
    listen 127.0.0.1:$nginx_port;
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

# Both servers get one request per connection, as the kiosk's server only answers that way.
small() { wrk -t4 -c16 -d"${duration}s" --latency -H "Connection: close" "$1/data/small.bin"; }
big() { wrk -t"$2" -c"$2" -d"${duration}s" --timeout 30s -H "Connection: close" "$1/data/big.bin"; }

echo "4 KB file, 16 connections, ${duration} s each..."
small "http://127.0.0.1:$serve_port" >"$work/small-serve.txt"
small "http://127.0.0.1:$nginx_port" >"$work/small-nginx.txt"

echo "200 MB file, 2 connections, ${duration} s each..."
frames_before="$(grep -c 'frames in the last second' "$work/serve.log" || true)"
big "http://127.0.0.1:$serve_port" 2 >"$work/big-serve.txt"
frames_after="$(grep -c 'frames in the last second' "$work/serve.log" || true)"
big "http://127.0.0.1:$nginx_port" 2 >"$work/big-nginx.txt"
echo "200 MB file, 4 connections, ${duration} s each..."
big "http://127.0.0.1:$serve_port" 4 >"$work/big4-serve.txt"
big "http://127.0.0.1:$nginx_port" 4 >"$work/big4-nginx.txt"

kill -TERM "$serve_pid"; wait "$serve_pid" 2>/dev/null || true; serve_pid=""

# Answers are made once per frame, so the small-file rate follows the frame rate: the same at 240 fps.
echo "4 KB file again, cicerone serve at 240 fps..."
fast_port="$(free_port)"
dotnet "$app" serve --data-dir "$root" --port "$fast_port" --fps 240 --persistent-dir "$work/persistent" >"$work/serve-240.log" 2>&1 &
serve_pid=$!
wait_for "http://127.0.0.1:$fast_port/data/small.bin"
small "http://127.0.0.1:$fast_port" >"$work/small-serve-240.txt"
kill -TERM "$serve_pid"; wait "$serve_pid" 2>/dev/null || true; serve_pid=""

python3 - "$work" "$frames_before" "$frames_after" <<'PY'
import re, sys
work, before, after = sys.argv[1], int(sys.argv[2]), int(sys.argv[3])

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
    return rps, pct, errors.group(0) if errors else ""

def big(name):
    t = read(name)
    return to_mb(re.search(r"Transfer/sec:\s+(\S+)", t).group(1)), int(re.search(r"(\d+) requests in", t).group(1))

s_rps, s_pct, s_err = small("small-serve.txt")
n_rps, n_pct, n_err = small("small-nginx.txt")
f_rps, f_pct, _ = small("small-serve-240.txt")
s_mb, s_req = big("big-serve.txt")
n_mb, n_req = big("big-nginx.txt")
s4_mb, s4_req = big("big4-serve.txt")
n4_mb, n4_req = big("big4-nginx.txt")

log = read("serve.log").splitlines()
windows = [l for l in log if "frames in the last second" in l]
during = [float(re.search(r"longest ([\d.]+) ms", l).group(1)) for l in windows[before:after + 1]]
overall = next((l.split("[serve]: ")[1] for l in log if re.search(r"\[serve\]: \d+ frames, longest", l)), "n/a")

print()
print("4 KB file, 16 connections        cicerone serve      nginx   ratio")
print(f"  requests/s                   {s_rps:14.0f} {n_rps:10.0f}   {s_rps / n_rps:5.3f}")
for p in (50, 75, 90, 99):
    print(f"  latency p{p:<2} (ms)             {s_pct[p]:14.2f} {n_pct[p]:10.2f}   {s_pct[p] / n_pct[p]:5.1f}x")
print(f"  at 240 fps: requests/s {f_rps:.0f} (ratio {f_rps / n_rps:.3f}), latency p50 {f_pct[50]:.2f} ms, p99 {f_pct[99]:.2f} ms")
for who, err in (("cicerone", s_err), ("nginx", n_err)):
    if err:
        print(f"  {who}: {err}")
print("  (wrk counts a read error for each answer of cicerone: it closes the connection without a Connection: close header)")
print()
print("200 MB file, 2 connections")
print(f"  throughput (MB/s)            {s_mb:14.0f} {n_mb:10.0f}   {s_mb / n_mb:5.3f}   (target >= 0.5)")
print(f"  files served                 {s_req:14d} {n_req:10d}")
print("200 MB file, 4 connections")
print(f"  throughput (MB/s)            {s4_mb:14.0f} {n4_mb:10.0f}   {s4_mb / n4_mb:5.3f}   (target >= 0.5)")
print(f"  files served                 {s4_req:14d} {n4_req:10d}")
print()
print("main loop of cicerone serve (30 fps target, frame = start to start)")
print(f"  longest frame while the 200 MB file was served: {max(during) if during else float('nan'):.1f} ms (target < 50 ms)")
print(f"  whole run: {overall}")
PY
