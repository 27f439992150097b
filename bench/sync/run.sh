#!/usr/bin/env bash
# Provisioning speed: `cicerone sync` into an empty kiosk against one curl process fetching the same URLs with
# the same parallelism, both from one nginx on 127.0.0.1, in the same run. Each figure is the median of RUNS
# runs (default 3; the machine may be shared), with the slowest and fastest beside it.
#
# - 500 x 20 KB + 10 x 20 MB in ten tours, then in one tour: wall times and their ratio (target: at most 1.2);
#   the command's own download phase beside it (its "in X s"), and its peak resident memory (target: < 150 MB);
# - 500 and 5,000 files of 4 KB in one tour: time per file, and the ratio of the two (target: at most 1.2);
# - a fleet: 20 `cicerone sync` processes provisioning 20 kiosks at once from the one nginx (one-tour layout),
#   total time against one kiosk alone (report only).
#
# `cicerone sync` fetches Content:ParallelDownloads (6) files of each tour at once and runs the tours side by
# side, so curl gets --parallel-max 6 per tour.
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
echo "publishing cicerone (Release, ready to run)..."
dotnet publish src/Cicerone.App -c Release -r linux-x64 --self-contained false -p:PublishReadyToRun=true \
  -o "$scratch/app" -v quiet -nologo >/dev/null
cicerone="$scratch/app/cicerone"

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
  head -c $((small * small_bytes)) /dev/urandom >"$scratch/small.pool"
  for i in $(seq 1 "$small"); do
    dd if="$scratch/small.pool" of="$site/data/scenarios/tour$(( (i - 1) % tours + 1 ))/small/file-$i.bin" \
      bs="$small_bytes" skip=$((i - 1)) count=1 status=none
  done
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

# Seconds that one curl process takes for every medium of the site, $2 at once.
time_curl() {
  local site="$1" at_once="$2" into="$scratch/curl" list="$scratch/curl.list"
  rm -rf "$into" && mkdir -p "$into"
  find "$site/data/scenarios" -path '*/small/*' -o -path '*/large/*' | sort | while read -r file; do
    local path="${file#"$site"}"
    printf 'url = "%s%s"\noutput = "%s%s"\n' "$base" "$path" "$into" "$path"
  done >"$list"
  local start end
  start=$(date +%s.%N)
  curl --silent --show-error --no-progress-meter --fail --create-dirs --parallel --parallel-max "$at_once" --config "$list"
  end=$(date +%s.%N)
  echo "$end - $start" | bc
}

# Wall seconds, the command's own download seconds and peak resident kilobytes of one `cicerone sync` into an
# empty kiosk (into the kiosk as it is with --keep); extra arguments pass through.
time_sync() {
  local kiosk="$1"; shift
  if [ "${1:-}" = --keep ]; then shift; else rm -rf "$kiosk"; fi
  local start end
  start=$(date +%s.%N)
  /usr/bin/time -f '%M' -o "$kiosk.time" "$cicerone" sync --url "$base" --data-dir "$kiosk" --locale fr "$@" \
    >"$kiosk.out" 2>"$kiosk.err" || { cat "$kiosk.out" "$kiosk.err" >&2; exit 1; }
  end=$(date +%s.%N)
  echo "$(echo "$end - $start" | bc) $(grep -o 'in [0-9.]* s' "$kiosk.out" | awk '{ print $2 }') $(tail -1 "$kiosk.time")"
}

# Median, minimum and maximum of the numbers on standard input.
spread() { sort -g | awk '{ v[NR] = $1 } END { printf "%.3f %.3f %.3f\n", v[int((NR + 1) / 2)], v[1], v[NR] }'; }

# Runs curl and sync $runs times each over a served site, then sync with nothing left to fetch; sets curl_*,
# sync_*, phase_*, fixed_med (the cost of a sync that fetches nothing: start-up, configuration, lists), peak_mb.
measure() {
  local site="$1" at_once="$2"
  local curls="" syncs="" phases="" peaks="" fixed="" r c s p m
  time_sync "$scratch/kiosk" >/dev/null # warm the page cache, the JIT's disk cache and nginx once
  for r in $(seq 1 "$runs"); do
    c=$(time_curl "$site" "$at_once")
    read -r s p m < <(time_sync "$scratch/kiosk")
    diff -r "$scratch/curl/data/scenarios" "$scratch/kiosk/www/data/scenarios" -x allConfs.json -x allFiles.json \
      -x lastContentUpdate.json >/dev/null || { echo "the kiosk's files differ from curl's" >&2; exit 1; }
    curls+="$c"$'\n'; syncs+="$s"$'\n'; phases+="$p"$'\n'; peaks+="$m"$'\n'
  done
  for r in $(seq 1 "$runs"); do
    read -r s _ _ < <(time_sync "$scratch/kiosk" --keep)
    fixed+="$s"$'\n'
  done
  read -r fixed_med _ _ < <(printf '%s' "$fixed" | spread)
  read -r curl_med curl_min curl_max < <(printf '%s' "$curls" | spread)
  read -r sync_med sync_min sync_max < <(printf '%s' "$syncs" | spread)
  read -r phase_med _ _ < <(printf '%s' "$phases" | spread)
  peak_mb=$(( $(printf '%s' "$peaks" | sort -n | tail -1) / 1024 ))
}

report() {
  local label="$1" site="$2" at_once="$3"
  serve "$site"
  measure "$site" "$at_once"
  printf '%-38s curl %5.2f s (%.2f-%.2f)   sync %5.2f s (%.2f-%.2f)   ratio %4.2f   peak %3d MB\n' \
    "$label" "$curl_med" "$curl_min" "$curl_max" "$sync_med" "$sync_min" "$sync_max" \
    "$(echo "$sync_med / $curl_med" | bc -l)" "$peak_mb"
  printf '%-38s   the command'"'"'s downloads %5.2f s (ratio %4.2f); a sync with nothing to fetch %5.2f s\n' "" \
    "$phase_med" "$(echo "$phase_med / $curl_med" | bc -l)" "$fixed_med"
  stop
}

echo "cicerone sync against one curl process with the same parallelism, both from nginx on 127.0.0.1;"
echo "median of $runs runs (fastest-slowest); targets: ratio <= 1.2, peak < 150 MB"
make_site "$scratch/site-10" 10 500 20480 10
report "500 x 20 KB + 10 x 20 MB, ten tours" "$scratch/site-10" $((10 * parallel))
make_site "$scratch/site-1" 1 500 20480 10
report "500 x 20 KB + 10 x 20 MB, one tour" "$scratch/site-1" "$parallel"

echo
echo "many small files, one tour: time per file (target: 5,000 files within 1.2 x the 500-file figure)"
per_file=()
per_download=()
for files in 500 5000; do
  make_site "$scratch/site-small" 1 "$files" 4096 0
  serve "$scratch/site-small"
  measure "$scratch/site-small" "$parallel"
  stop
  per_file+=("$(echo "$sync_med * 1000 / $files" | bc -l)")
  per_download+=("$(echo "$phase_med * 1000 / $files" | bc -l)")
  printf '  %5d x 4 KB: curl %5.2f s, sync %5.2f s, of which downloads %5.2f s: %5.3f ms per file, %5.3f ms per download (curl %5.3f); peak %3d MB\n' \
    "$files" "$curl_med" "$sync_med" "$phase_med" "${per_file[-1]}" "${per_download[-1]}" "$(echo "$curl_med * 1000 / $files" | bc -l)" "$peak_mb"
done
printf '  ratio 5,000 to 500: %.2f per file, %.2f per download\n' \
  "$(echo "${per_file[1]} / ${per_file[0]}" | bc -l)" "$(echo "${per_download[1]} / ${per_download[0]}" | bc -l)"

echo
echo "a fleet: 20 kiosks provisioned at once from one nginx (500 x 20 KB + 10 x 20 MB each, one tour)"
serve "$scratch/site-1"
read -r alone _ _ < <(time_sync "$scratch/fleet-alone")
start=$(date +%s.%N)
fleet_pids=()
for k in $(seq 1 20); do
  time_sync "$scratch/fleet-$k" >"$scratch/fleet-$k.result" &
  fleet_pids+=($!)
done
wait "${fleet_pids[@]}"
end=$(date +%s.%N)
fleet=$(echo "$end - $start" | bc)
peak=$(cat "$scratch"/fleet-*.result | awk '{ print $3 }' | sort -n | tail -1)
for k in $(seq 1 20); do
  diff -rq "$scratch/site-1/data/scenarios/tour1" "$scratch/fleet-$k/www/data/scenarios/tour1" >/dev/null \
    || { echo "kiosk $k differs from the site" >&2; exit 1; }
done
printf '  one kiosk alone %.2f s; 20 at once %.2f s (%.1f x one, %.0f MB/s out of nginx); peak of one process %d MB\n' \
  "$alone" "$fleet" "$(echo "$fleet / $alone" | bc -l)" "$(echo "20 * 210 / $fleet" | bc -l)" $((peak / 1024))
stop
rm -rf "$scratch"/fleet-*
