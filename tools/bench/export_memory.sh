#!/usr/bin/env bash
# Peak memory of `export` by the track's length: each build given renders the same practice track
# of each length (default 60, 600 and 3600 s) and /usr/bin/time -v reports its peak resident set;
# then the tracks of one length that every build could render are compared byte for byte.
#   usage: tools/bench/export_memory.sh [APP.dll ...]      (default: this tree's Release build)
#   SECONDS_LIST="60 600" EXPORT_ARGS="--beat 2 --tempo 120" to choose other tracks.
set -euo pipefail
cd "$(dirname "$0")/../.."

if [ "$#" -eq 0 ]; then
  dotnet build -c Release --nologo -v q src/PulseDrill.Desktop >/dev/null
  set -- src/PulseDrill.Desktop/bin/Release/net10.0/pulsedrill.dll
fi
[ -x /usr/bin/time ] || { echo "export_memory.sh: /usr/bin/time is missing (apt-get install -y time)" >&2; exit 1; }
work="$(mktemp -d)"
trap 'rm -rf "$work"' EXIT
lengths="${SECONDS_LIST:-60 600 3600}"
read -r -a extra <<<"${EXPORT_ARGS:---beat 2 --tempo 120}"

printf '%-60s %8s %12s %8s\n' build seconds "peak RSS MB" "wall s"
n=0
for app in "$@"; do
  [ -f "$app" ] || { echo "export_memory.sh: '$app' is not a file" >&2; exit 2; }
  n=$((n + 1))
  for s in $lengths; do
    out="$work/$n-$s.wav"
    if /usr/bin/time -v -o "$work/time" dotnet "$app" export --out "$out" --seconds "$s" --prefs "$work/none.json" "${extra[@]}" >/dev/null 2>"$work/err"; then
      rss=$(awk -F': ' '/Maximum resident set size/ {printf "%.1f", $2 / 1024}' "$work/time")
      wall=$(awk -F': ' '/Elapsed \(wall clock\)/ {print $2}' "$work/time")
    else
      rss="refused"; wall="-"; rm -f "$out"
    fi
    printf '%-60s %8s %12s %8s\n' "$app" "$s" "$rss" "$wall"
  done
done
for s in $lengths; do
  files=("$work"/*-"$s".wav)
  [ "${#files[@]}" -ge 2 ] && [ -e "${files[0]}" ] || continue
  same=yes
  for f in "${files[@]:1}"; do cmp -s "${files[0]}" "$f" || same=no; done
  echo "$s s: the builds' files are the same: $same"
done
