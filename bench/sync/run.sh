#!/usr/bin/env bash
# Provisioning speed: `cicerone sync` into an empty kiosk against curl fetching the same URLs with the same total
# parallelism, both from one nginx on 127.0.0.1, in the same run. The anchor is curl split into $procs processes
# (one curl process is bound to one core and flatters the ratio); one curl process is the second line. Each
# figure is the median of RUNS runs (default 3; the machine may be shared), with the fastest and slowest beside it.
#
# - 500 x 20 KB + 10 x 20 MB in ten tours, then in one tour, and 20,000 x 4 KB in one tour: wall time, CPU time
#   (user + system, every process) and peak resident memory (targets: wall <= 1.3 x the anchor's, CPU <= 2 x,
#   peak <= 100 MB); the command's own download phase beside it (its "in X s");
# - 500, 5,000 and 20,000 files of 4 KB: time per file (report only);
# - a sync with nothing to fetch (500 files on the kiosk already) against `cicerone --version` (target: <= 2 x);
# - a fleet: 20 `cicerone sync` processes provisioning 20 kiosks at once from the one nginx (one-tour layout),
#   total time against one kiosk alone (report only; FLEET=0 skips it).
#
# `cicerone sync` fetches Content:ParallelDownloads (6) files of each tour at once and runs the tours side by
# side, so curl gets 6 at once per tour.
#
#   bash bench/sync/run.sh [scratch-dir]      RUNS=5 bash bench/sync/run.sh
set -euo pipefail
cd "$(dirname "$0")/../.."

runs="${RUNS:-3}"
parallel=6
scratch="${1:-$(mktemp -d /tmp/cicerone-bench-sync.XXXXXX)}"
mkdir -p "$scratch"
chmod 755 "$scratch" # nginx workers may run as another user
nginx_pid=""
stop() { [ -n "$nginx_pid" ] && kill -QUIT "$nginx_pid" 2>/dev/null && wait "$nginx_pid" 2>/dev/null || true; nginx_pid=""; }
trap stop EXIT

free_port() { python3 -c 'import socket; s=socket.socket(); s.bind(("127.0.0.1",0)); print(s.getsockname()[1]); s.close()'; }
port="$(free_port)"
base="http://127.0.0.1:$port"

# Built as kiosks are installed: ahead-of-time compiled (see the README), so the command's start is not
# spent compiling its own code.
# CICERONE=path/to/cicerone measures a build made beforehand (another branch's, to compare).
cicerone="${CICERONE:-$scratch/app/cicerone}"
if [ -z "${CICERONE:-}" ]; then
  echo "publishing cicerone (Release, ready to run)..."
  dotnet publish src/Cicerone.App -c Release -r linux-x64 --self-contained false -p:PublishReadyToRun=true \
    -o "$scratch/app" -v quiet -nologo >/dev/null
fi

# A site whose tours share out the files: $2 tours, $3 small files of $4 bytes and $5 files of 20 MB in all.
make_site() {
  local site="$1" tours="$2" small="$3" small_bytes="$4" large="$5"
  rm -rf "$site"
  mkdir -p "$site/data/scenarios"
  local records="" t i
  for t in $(seq 1 "$tours"); do
    records+="${records:+,}{\"id\":\"$t\",\"recordTypeName\":\"Parcours\",\"scenarioName\":\"tour$t\",\"recordChildren\":[],\"recordImages\":{},\"recordImageLists\":{},\"recordVideos\":{},\"recordMultilangVideos\":{}}"
    mkdir -p "$site/data/scenarios/tour$t/small" "$site/data/scenarios/tour$t/large"
  done
  python3 - "$site" "$tours" "$small" "$small_bytes" <<'PY'
import os, sys
site, tours, small, size = sys.argv[1], int(sys.argv[2]), int(sys.argv[3]), int(sys.argv[4])
for i in range(1, small + 1):
    with open(f"{site}/data/scenarios/tour{(i - 1) % tours + 1}/small/file-{i}.bin", "wb") as out:
        out.write(os.urandom(size))
PY
  for i in $(seq 1 "$large"); do
    head -c 20971520 /dev/urandom >"$site/data/scenarios/tour$(( (i - 1) % tours + 1 ))/large/file-$i.bin"
  done
  rm -f "$scratch/small.pool"
  printf '{"company":{"id":"bench"},"project":{"supportedLanguages":["fr"]},"scenarios":[{"records":[%s]}]}\n' "$records" \
    >"$site/data/scenarios/allConfs.json"
  "$cicerone" pack "$site" >/dev/null
  chmod -R a+rX "$site"
}

serve() {
  local site="$1"
  mkdir -p "$scratch/nginx"
  cat >"$scratch/nginx/nginx.conf" <<CONF
daemon off;
worker_processes 4;
pid $scratch/nginx/nginx.pid;
error_log $scratch/nginx/error.log warn;
events { worker_connections 4096; }
http {
  access_log off;
  sendfile on;
  tcp_nopush on;
  keepalive_requests 100000;
  default_type application/octet-stream;
  types { application/json json; }
  client_body_temp_path $scratch/nginx/body;
  proxy_temp_path $scratch/nginx/proxy;
  fastcgi_temp_path $scratch/nginx/fastcgi;
  uwsgi_temp_path $scratch/nginx/uwsgi;
  scgi_temp_path $scratch/nginx/scgi;
  server {
    listen 127.0.0.1:$port backlog=4096;
    root $site;
  }
}
CONF
  nginx -p "$scratch/nginx" -c "$scratch/nginx/nginx.conf" 2>>"$scratch/nginx/error.log" &
  nginx_pid=$!
  for _ in $(seq 100); do curl -s -o /dev/null "$base/data/scenarios/allFiles.json" && return; sleep 0.1; done
  echo "nginx did not start" >&2; cat "$scratch/nginx/error.log" >&2; exit 1
}

# Writes curl's config for every medium of the site, split round-robin into $2 lists ($scratch/curl.list.N).
curl_lists() {
  local site="$1" lists="$2" into="$scratch/curl" n=0
  rm -f "$scratch"/curl.list.*
  find "$site/data/scenarios" -path '*/small/*' -o -path '*/large/*' | sort | while read -r file; do
    local path="${file#"$site"}"
    printf 'url = "%s%s"\noutput = "%s%s"\n' "$base" "$path" "$into" "$path" >>"$scratch/curl.list.$((n % lists))"
    n=$((n + 1))
  done
}

# Wall seconds, CPU seconds (user + system of every process) and peak resident kilobytes of curl fetching every
# medium of the site, $2 at once in all, in $3 processes.
time_curl() {
  local site="$1" at_once="$2" processes="$3" into="$scratch/curl"
  rm -rf "$into" && mkdir -p "$into"
  curl_lists "$site" "$processes"
  local each=$(( (at_once + processes - 1) / processes ))
  /usr/bin/time -f '%e %U %S %M' -o "$scratch/curl.time" bash -c '
    for list in "$1"/curl.list.*; do
      curl --silent --show-error --no-progress-meter --fail --create-dirs --parallel --parallel-max "$2" --config "$list" &
    done
    wait' _ "$scratch" "$each"
  awk '{ printf "%s %.3f %s\n", $1, $2 + $3, $4 }' "$scratch/curl.time"
}

# Wall seconds, CPU seconds, the command's own download seconds and peak resident kilobytes of one
# `cicerone sync` into an empty kiosk (into the kiosk as it is with --keep); extra arguments pass through.
time_sync() {
  local kiosk="$1"; shift
  if [ "${1:-}" = --keep ]; then shift; else rm -rf "$kiosk"; fi
  /usr/bin/time -f '%e %U %S %M' -o "$kiosk.time" "$cicerone" sync --url "$base" --data-dir "$kiosk" --locale fr "$@" \
    >"$kiosk.out" 2>"$kiosk.err" || { cat "$kiosk.out" "$kiosk.err" >&2; exit 1; }
  local phase
  phase=$(grep -o 'in [0-9.]* s' "$kiosk.out" | awk '{ print $2 }' | tail -1)
  awk -v phase="${phase:-0}" '{ printf "%s %.3f %s %s\n", $1, $2 + $3, phase, $4 }' "$kiosk.time"
}

# Median, minimum and maximum of the numbers on standard input.
spread() { sort -g | awk '{ v[NR] = $1 } END { printf "%.3f %.3f %.3f\n", v[int((NR + 1) / 2)], v[1], v[NR] }'; }

# Runs the anchor (curl in $procs processes), one curl process and sync $runs times each over a served site;
# sets anchor_*, single_*, sync_*, cpu_* (median CPU seconds), phase_med and the peaks in MB.
measure() {
  local site="$1" at_once="$2"
  local anchors="" anchor_cpus="" anchor_peaks="" singles="" syncs="" sync_cpus="" phases="" peaks="" r w c p m
  time_sync "$scratch/kiosk" >/dev/null # warm the page cache, the JIT's disk cache and nginx once
  for r in $(seq 1 "$runs"); do
    read -r w c m < <(time_curl "$site" "$at_once" "$procs")
    anchors+="$w"$'\n'; anchor_cpus+="$c"$'\n'; anchor_peaks+="$m"$'\n'
    read -r w _ _ < <(time_curl "$site" "$at_once" 1)
    singles+="$w"$'\n'
    read -r w c p m < <(time_sync "$scratch/kiosk")
    diff -r "$scratch/curl/data/scenarios" "$scratch/kiosk/www/data/scenarios" -x allConfs.json -x allFiles.json \
      -x lastContentUpdate.json >/dev/null || { echo "the kiosk's files differ from curl's" >&2; exit 1; }
    syncs+="$w"$'\n'; sync_cpus+="$c"$'\n'; phases+="$p"$'\n'; peaks+="$m"$'\n'
  done
  read -r anchor_med anchor_min anchor_max < <(printf '%s' "$anchors" | spread)
  read -r anchor_cpu _ _ < <(printf '%s' "$anchor_cpus" | spread)
  read -r single_med single_min single_max < <(printf '%s' "$singles" | spread)
  read -r sync_med sync_min sync_max < <(printf '%s' "$syncs" | spread)
  read -r sync_cpu _ _ < <(printf '%s' "$sync_cpus" | spread)
  read -r phase_med _ _ < <(printf '%s' "$phases" | spread)
  peak_mb=$(( $(printf '%s' "$peaks" | sort -n | tail -1) / 1024 ))
  anchor_peak_mb=$(( $(printf '%s' "$anchor_peaks" | sort -n | tail -1) / 1024 ))
}

ratio() { echo "$1 / $2" | bc -l; }

report() {
  local label="$1" site="$2" at_once="$3"
  serve "$site"
  measure "$site" "$at_once"
  printf '%s\n' "$label"
  printf '  wall  sync %6.2f s (%.2f-%.2f)   curl x%d %6.2f s (%.2f-%.2f)   ratio %4.2f (target <= 1.3)   one curl %6.2f s (%.2f-%.2f), ratio %4.2f\n' \
    "$sync_med" "$sync_min" "$sync_max" "$procs" "$anchor_med" "$anchor_min" "$anchor_max" "$(ratio "$sync_med" "$anchor_med")" \
    "$single_med" "$single_min" "$single_max" "$(ratio "$sync_med" "$single_med")"
  printf '  CPU   sync %6.2f s   curl x%d %6.2f s   ratio %4.2f (target <= 2)\n' \
    "$sync_cpu" "$procs" "$anchor_cpu" "$(ratio "$sync_cpu" "$anchor_cpu")"
  printf '  peak  sync %6d MB   curl x%d %6d MB (all processes: the largest)   target <= 100 MB\n' "$peak_mb" "$procs" "$anchor_peak_mb"
  printf '  the command'"'"'s downloads %.2f s (%.2f of the anchor)\n' "$phase_med" "$(ratio "$phase_med" "$anchor_med")"
  stop
}

procs="$parallel"
echo "cicerone sync against curl split into $procs processes with the same total parallelism (and one curl process),"
echo "both from nginx on 127.0.0.1; median of $runs runs (fastest-slowest)"
make_site "$scratch/site-10" 10 500 20480 10
report "500 x 20 KB + 10 x 20 MB, ten tours (60 at once)" "$scratch/site-10" $((10 * parallel))
make_site "$scratch/site-1" 1 500 20480 10
report "500 x 20 KB + 10 x 20 MB, one tour (6 at once)" "$scratch/site-1" "$parallel"

echo
echo "many small files, one tour: time per file (report only)"
for files in 500 5000 20000; do
  make_site "$scratch/site-small" 1 "$files" 4096 0
  if [ "$files" = 20000 ]; then
    report "20,000 x 4 KB, one tour (6 at once)" "$scratch/site-small" "$parallel"
  else
    serve "$scratch/site-small"
    measure "$scratch/site-small" "$parallel"
    stop
  fi
  printf '  %6d x 4 KB: sync %6.2f s, %5.3f ms a file (downloads %5.3f ms a file); curl x%d %5.3f ms a file; peak %3d MB\n' \
    "$files" "$sync_med" "$(echo "$sync_med * 1000 / $files" | bc -l)" "$(echo "$phase_med * 1000 / $files" | bc -l)" \
    "$procs" "$(echo "$anchor_med * 1000 / $files" | bc -l)" "$peak_mb"
done

echo
echo "a sync with nothing to fetch: 500 x 4 KB on the kiosk already, against \`cicerone --version\` (target <= 2 x)"
make_site "$scratch/site-small" 1 500 4096 0
serve "$scratch/site-small"
time_sync "$scratch/kiosk" >/dev/null
idle_syncs="" versions=""
for r in $(seq 1 $((runs * 2))); do
  read -r w _ _ _ < <(time_sync "$scratch/kiosk" --keep)
  idle_syncs+="$w"$'\n'
  /usr/bin/time -f '%e' -o "$scratch/version.time" "$cicerone" --version >/dev/null
  versions+="$(cat "$scratch/version.time")"$'\n'
done
stop
read -r idle_med idle_min idle_max < <(printf '%s' "$idle_syncs" | spread)
read -r version_med version_min version_max < <(printf '%s' "$versions" | spread)
printf '  sync %5.2f s (%.2f-%.2f)   --version %5.2f s (%.2f-%.2f)   ratio %4.2f\n' \
  "$idle_med" "$idle_min" "$idle_max" "$version_med" "$version_min" "$version_max" "$(ratio "$idle_med" "$version_med")"

[ "${FLEET:-1}" = 0 ] && exit 0
echo
echo "a fleet: 20 kiosks provisioned at once from one nginx (500 x 20 KB + 10 x 20 MB each, one tour)"
serve "$scratch/site-1"
read -r alone _ _ _ < <(time_sync "$scratch/fleet-alone")
start=$(date +%s.%N)
fleet_pids=()
for k in $(seq 1 20); do
  time_sync "$scratch/fleet-$k" >"$scratch/fleet-$k.result" &
  fleet_pids+=($!)
done
wait "${fleet_pids[@]}"
end=$(date +%s.%N)
fleet=$(echo "$end - $start" | bc)
peak=$(cat "$scratch"/fleet-*.result | awk '{ print $4 }' | sort -n | tail -1)
for k in $(seq 1 20); do
  diff -rq "$scratch/site-1/data/scenarios/tour1" "$scratch/fleet-$k/www/data/scenarios/tour1" >/dev/null \
    || { echo "kiosk $k differs from the site" >&2; exit 1; }
done
printf '  one kiosk alone %.2f s; 20 at once %.2f s (%.1f x one, %.0f MB/s out of nginx); peak of one process %d MB\n' \
  "$alone" "$fleet" "$(echo "$fleet / $alone" | bc -l)" "$(echo "20 * 210 / $fleet" | bc -l)" $((peak / 1024))
stop
rm -rf "$scratch"/fleet-*
