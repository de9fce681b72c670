#!/bin/bash
# Screenshots of one build for comparing looks: `screenshots.sh APP.dll OUTDIR [WxH]` (needs xvfb-run).
# idle after 2 s; Play after 10 s in skins 1 to 4; a "32 Beat" challenge at 240 after 12 s; the
# result of a 10 s autoplayed challenge. Compare two folders with `compare -metric AE A.png B.png null:`.
app=$1; out=$2; size=${3:-540x960}
mkdir -p "$out"; d=$(mktemp -d)
trap 'rm -rf "$d"' EXIT
echo '{"Beat": 13, "Tempo": 240, "Duration": 10, "SkinType": 2}' > "$d/ch.json"
s() { name=$1; shift; cp "$d/ch.json" "$d/$name.json"; xvfb-run -a -s "-screen 0 1280x2000x24" dotnet "$app" --prefs "$d/$name.json" --window "$size" --screenshot "$out/$name.png" "$@" >/dev/null 2>&1 || echo "screenshots.sh: $name failed" >&2; }
s idle --frames 120 &
for k in 1 2 3 4; do s play$k --skin $k --click PlayButton@0.2 --frames 600 & done
wait
s challenge --click ChallengeButton@0.2 --frames 720 &
s result --key Enter@0.2 --autoplay --frames 1300 &
wait
