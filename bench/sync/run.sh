#!/usr/bin/env bash
# Provisioning speed: `cicerone sync` of 500 files of 20 KB and 10 files of 20 MB from the local back office,
# against one curl process fetching the same URLs, in the same run. Prints both times, the ratio (target: at
# most 1.5), the peak memory of `cicerone sync` (target: under 150 MB) and the per-file overhead of the in-app
# synchronization at the app's 30 frames per second.
#
#   bash bench/sync/run.sh [scratch-dir]
set -euo pipefail
cd "$(dirname "$0")/../.."

scratch="${1:-$(mktemp -d /tmp/cicerone-bench-sync.XXXXXX)}"
mkdir -p "$scratch"
port=$((20000 + RANDOM % 20000))
base="http://127.0.0.1:$port"

dotnet build src/Cicerone.App -c Release -v quiet -nologo >/dev/null
cicerone="$PWD/src/Cicerone.App/bin/Release/net10.0/cicerone"

# A site whose tours share out the files: $1 tours, $2 small files and $3 large files in all.
make_site() {
  local site="$1" tours="$2" small="$3" large="$4"
  rm -rf "$site"
  mkdir -p "$site/data/scenarios"
  local records="" t i
  for t in $(seq 1 "$tours"); do
    records+="${records:+,}{\"id\":\"$t\",\"recordTypeName\":\"Parcours\",\"scenarioName\":\"tour$t\",\"recordChildren\":[],\"recordImages\":{},\"recordImageLists\":{},\"recordVideos\":{},\"recordMultilangVideos\":{}}"
    mkdir -p "$site/data/scenarios/tour$t/small" "$site/data/scenarios/tour$t/large"
  done
  for i in $(seq 1 "$small"); do
    head -c 20480 /dev/urandom >"$site/data/scenarios/tour$(( (i - 1) % tours + 1 ))/small/file-$i.bin"
  done
  for i in $(seq 1 "$large"); do
    head -c 20971520 /dev/urandom >"$site/data/scenarios/tour$(( (i - 1) % tours + 1 ))/large/file-$i.bin"
  done
  printf '{"company":{"id":"bench"},"project":{"supportedLanguages":["fr"]},"scenarios":[{"records":[%s]}]}\n' "$records" \
    >"$site/data/scenarios/allConfs.json"
  "$cicerone" pack "$site" >/dev/null
}

# Seconds that one curl process takes for every file of the site's list.
time_curl() {
  local site="$1" into="$2" list="$scratch/curl.list"
  rm -rf "$into" && mkdir -p "$into"
  find "$site/data/scenarios" -path '*/small/*' -o -path '*/large/*' | sort | while read -r file; do
    local path="${file#"$site"}"
    printf 'url = "%s%s"\noutput = "%s%s"\n' "$base" "$path" "$into" "$path"
  done >"$list"
  local start end
  start=$(date +%s.%N)
  curl --silent --show-error --fail --create-dirs --config "$list"
  end=$(date +%s.%N)
  echo "$end - $start" | bc
}

# Seconds and peak resident kilobytes of one `cicerone sync` into an empty kiosk; extra arguments pass through.
time_sync() {
  local kiosk="$1"; shift
  rm -rf "$kiosk"
  local start end
  start=$(date +%s.%N)
  /usr/bin/time -f '%M' -o "$scratch/time.out" "$cicerone" sync --url "$base" --data-dir "$kiosk" --locale fr "$@" \
    >"$scratch/sync.out" 2>"$scratch/sync.err" || { cat "$scratch/sync.out" "$scratch/sync.err" >&2; exit 1; }
  end=$(date +%s.%N)
  echo "$(echo "$end - $start" | bc) $(tail -1 "$scratch/time.out")"
}

serve() {
  local site="$1"
  "$cicerone" backoffice --content "$site" --port "$port" >"$scratch/backoffice.log" 2>&1 &
  server=$!
  for _ in $(seq 100); do curl -s -o /dev/null "$base/api/index.php" && return; sleep 0.1; done
  echo "the back office did not start" >&2; exit 1
}

stop() { kill "$server" 2>/dev/null || true; wait "$server" 2>/dev/null || true; }
trap stop EXIT

report() {
  local label="$1" site="$2"; shift 2
  serve "$site"
  time_sync "$scratch/kiosk-warm" "$@" >/dev/null # warm caches and the JIT once
  local curl_seconds sync_seconds peak_kb
  curl_seconds=$(time_curl "$site" "$scratch/curl")
  read -r sync_seconds peak_kb < <(time_sync "$scratch/kiosk" "$@")
  diff -r "$scratch/curl/data/scenarios" "$scratch/kiosk/www/data/scenarios" -x allConfs.json >/dev/null \
    || { echo "the kiosk's files differ from curl's" >&2; exit 1; }
  printf '%-44s curl %6.2f s   cicerone sync %6.2f s   ratio %5.2f   peak %4d MB\n' \
    "$label" "$curl_seconds" "$sync_seconds" "$(echo "$sync_seconds / $curl_seconds" | bc -l)" $((peak_kb / 1024))
  stop
}

echo "cicerone sync against one curl process, 127.0.0.1, same back office (Kestrel); targets: ratio <= 1.5, peak < 150 MB"
make_site "$scratch/site-10" 10 500 10
report "500 x 20 KB + 10 x 20 MB, ten tours" "$scratch/site-10"
make_site "$scratch/site-1" 1 500 10
report "500 x 20 KB + 10 x 20 MB, one tour" "$scratch/site-1"

echo
echo "per-file overhead of the synchronization (500 x 20 KB, one tour): (sync time - curl time) / 500"
make_site "$scratch/site-small" 1 500 0
for fps in 30 240; do
  serve "$scratch/site-small"
  curl_seconds=$(time_curl "$scratch/site-small" "$scratch/curl")
  read -r sync_seconds _ < <(time_sync "$scratch/kiosk" --set "Sync:FrameRate=$fps")
  printf '  at %3d frames per second: %6.1f ms per file (sync %.2f s, curl %.2f s)\n' "$fps" \
    "$(echo "($sync_seconds - $curl_seconds) * 1000 / 500" | bc -l)" "$sync_seconds" "$curl_seconds"
  stop
done
