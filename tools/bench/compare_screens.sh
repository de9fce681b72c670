#!/usr/bin/env bash
# Screenshots of the same screens from two builds, compared pixel by pixel:
#   idle-K, play-K   the main screen and 30 s of Play with skin K (1 to 4)
#   ch-run           a 20 s "32 Beat" challenge at tempo 240, 12 s in
#   ch-result        its result view, autoplayed
#   run-end, result  the end of the 180 s autoplayed challenge and its result view
#   big-result       the 20 s result in a 1080x1920 window
# For each, the number of differing pixels and the box they lie in (WxH+X+Y), or "same". The version
# label in the top-left corner shows each build's commit, so two builds of different commits differ
# in that box (at most 33x9+91+34 at 540x960) and nowhere else when the picture is unchanged.
# Takes about 6 minutes (the two 180 s runs are drawn frame by frame).
#   usage: tools/bench/compare_screens.sh A/pulsedrill.dll B/pulsedrill.dll
#   needs: xvfb-run, ImageMagick (apt-get install -y xvfb xauth imagemagick)
set -euo pipefail
[ $# -eq 2 ] || { echo "usage: $0 A/pulsedrill.dll B/pulsedrill.dll" >&2; exit 2; }
for app in "$1" "$2"; do [ -f "$app" ] || { echo "compare_screens.sh: '$app' is not a file" >&2; exit 2; }; done
for tool in xvfb-run compare convert; do
  command -v "$tool" >/dev/null 2>&1 || { echo "compare_screens.sh: $tool is missing (apt-get install -y xvfb xauth imagemagick)" >&2; exit 1; }
done

work="$(mktemp -d)"
trap 'rm -rf "$work"' EXIT
for k in 1 2 3 4; do echo "{\"SkinType\": $k}" > "$work/skin$k.json"; done
echo '{"Beat": 13, "Tempo": 240, "Duration": 20, "SkinType": 2}' > "$work/short.json"
echo '{"Beat": 13, "Tempo": 240, "Duration": 180, "SkinType": 2}' > "$work/long.json"

shoot() { # app side name prefs args...
  local app="$1" side="$2" name="$3" prefs="$4"
  shift 4
  xvfb-run -a -s "-screen 0 1200x2000x24" dotnet "$app" --prefs "$prefs" "$@" --screenshot "$work/$side-$name.png" >/dev/null 2>&1 \
    || { echo "compare_screens.sh: the $name screenshot of $app failed" >&2; exit 1; }
}

names=()
for side in a b; do
  app="$1"; [ "$side" = b ] && app="$2"
  for k in 1 2 3 4; do
    shoot "$app" "$side" "idle-$k" "$work/skin$k.json" --frames 120
    shoot "$app" "$side" "play-$k" "$work/skin$k.json" --click PlayButton@0.2 --frames 1800
  done
  shoot "$app" "$side" ch-run "$work/short.json" --click ChallengeButton@0.2 --frames 720
  shoot "$app" "$side" ch-result "$work/short.json" --key Enter@0.2 --autoplay --frames 1700
  shoot "$app" "$side" big-result "$work/short.json" --window 1080x1920 --key Enter@0.2 --autoplay --frames 1700
  shoot "$app" "$side" run-end "$work/long.json" --key Enter@0.2 --autoplay --frames 10900
  shoot "$app" "$side" result "$work/long.json" --key Enter@0.2 --autoplay --frames 11250
done

for f in "$work"/a-*.png; do
  name="$(basename "$f" .png)"; name="${name#a-}"
  diff="$(compare -metric AE "$f" "$work/b-$name.png" /dev/null 2>&1 || true)"
  if [ "$diff" = 0 ]; then
    printf "%-11s same\n" "$name"
  else
    compare "$f" "$work/b-$name.png" -compose src -highlight-color white -lowlight-color black "$work/mask.png" 2>/dev/null || true
    printf "%-11s %s pixels differ, in %s\n" "$name" "$diff" "$(convert "$work/mask.png" -trim -format '%wx%h%O' info:)"
  fi
done
