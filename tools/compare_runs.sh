#!/usr/bin/env bash
# Whether two builds score and export the same: runs `score` (text and --json) and `export` with
# OLD_DLL and NEW_DLL on one table of cases and compares, case by case, the exit code, standard
# output and standard error of score, and the WAV files' bytes (cmp) of export.
#   tools/compare_runs.sh OLD_DLL NEW_DLL      e.g. /tmp/old/.../pulsedrill.dll src/PulseDrill.Desktop/bin/Release/net10.0/pulsedrill.dll
# Prints one line per case ("same" or "DIFFERENT") and exits 1 when any case differs.
# With IGNORE_KEYS="k1 k2" (keys one build's JSON has and the other's lacks, such as a figure added
# between them) the JSON outputs are compared as values, exactly, without those keys.
set -euo pipefail
old=$(realpath "${1:?usage: compare_runs.sh OLD_DLL NEW_DLL}")
new=$(realpath "${2:?usage: compare_runs.sh OLD_DLL NEW_DLL}")
work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT
cd "$work"

# ---- settings files: the defaults, non-zero offsets and a keyboard latency, a typed user beat
echo '{}' > defaults.json
echo '{"Tempo30Deviation": 73, "Tempo240Deviation": 191, "KeyboardLatencyMs": 27}' > offsets.json
echo '{"UserSequence": "48,0,24,24,72,12,12", "Tempo30Deviation": 0, "Tempo240Deviation": 0}' > userbeat.json
echo '{"UserSequence": "48,40"}' > baduser.json
echo '{"Tempo": 999, "MetronomeVolume": 300, "Beat": 4, "RampStep": -3}' > outofrange.json

# ---- tap files, in seconds from START; a line may name its pad (L, R, E)
# every beat on time, from START to the end of a run of S seconds at T BPM
beats() { awk -v t="$1" -v s="$2" 'BEGIN { b = 60 / t; for (i = 0; i * b <= s + 1e-9; i++) printf "%.17g\n", i * b }'; }
beats 120 30 > on120.txt
beats 30 30 > on30.txt
beats 240 10 > on240.txt
# early, late, missing and extra hits, both pads and the external source, taps in the count-in and after the end
awk 'BEGIN { srand(7); b = 0.5;
  print "-3.2,L"; print "-0.01,R";
  for (i = 0; i * b <= 30; i++) {
    if (i % 9 == 4) continue;                       # missing
    e = (rand() - 0.5) * 0.09;                      # up to 45 ms early or late
    pad = (i % 3 == 0) ? "L" : (i % 3 == 1) ? "R" : "E";
    printf "%.6f,%s\n", i * b + e, pad;
    if (i % 11 == 5) printf "%.6f,%s\n", i * b + 0.2, pad;   # extra
  }
  print "31.5,R"; print "45,L" }' > mixed120.txt
awk 'BEGIN { srand(11); for (t = -2; t < 12; t += 0.0625 + rand() * 0.1) printf "%.6f\n", t }' > dense240.txt
awk 'BEGIN { srand(3); for (t = 0; t < 92; t += 0.25 + (rand() - 0.5) * 0.04) printf "%.6f,%s\n", t, (rand() < 0.5 ? "L" : "R") }' > long90.txt
: > empty.txt

# name | score arguments
score_cases=(
  "4 Beat at 120, on time|--beat 4 Beat --tempo 120 --duration 30 --taps on120.txt --prefs defaults.json"
  "4 Beat at 30, on time, offsets|--beat 0 --tempo 30 --duration 30 --taps on30.txt --prefs offsets.json"
  "4 Beat at 240, on time, right pad|--beat 0 --tempo 240 --duration 10 --taps on240.txt --pad right --prefs defaults.json"
  "beat 3 at 120, mixed hits, both pads and E|--beat 3 --tempo 120 --duration 30 --taps mixed120.txt --prefs defaults.json"
  "beat 9 at 120, mixed hits, offsets and latency|--beat 9 --tempo 120 --duration 30 --taps mixed120.txt --prefs offsets.json"
  "beat 14 at 240, dense taps, metronome and reference off|--beat 14 --tempo 240 --duration 10 --taps dense240.txt --metronome off --reference off --prefs defaults.json"
  "beat 20 at 30, mixed hits, given offsets|--beat 20 --tempo 30 --duration 30 --taps mixed120.txt --tempo30-offset 120 --tempo240-offset -40 --prefs defaults.json"
  "beat 5 at 70, 90 s, long tap list|--beat 5 --tempo 70 --duration 90 --taps long90.txt --prefs offsets.json"
  "typed user beat at 120|--beat 26 --tempo 120 --duration 30 --taps mixed120.txt --prefs userbeat.json"
  "typed user beat at 240, offsets given|--beat 26 --tempo 240 --duration 10 --taps dense240.txt --tempo30-offset 5 --tempo240-offset 300 --prefs userbeat.json"
  "unusable user beat|--beat 26 --tempo 120 --duration 10 --taps on120.txt --prefs baduser.json"
  "no taps|--beat 2 --tempo 120 --duration 10 --taps empty.txt --prefs defaults.json"
  "180 s at 240|--beat 25 --tempo 240 --duration 180 --taps long90.txt --prefs defaults.json"
)
# name | export arguments (the file goes last)
export_cases=(
  "Play: 4 Beat at 120, 10 s|--beat 4 Beat --tempo 120 --seconds 10 --prefs defaults.json"
  "Play: beat 9 at 30, 12 s, metronome off|--beat 9 --tempo 30 --seconds 12 --metronome off --prefs defaults.json"
  "Play: beat 14 at 240, 8 s, other sounds|--beat 14 --tempo 240 --seconds 8 --reference-sound 3 --metronome-sound 7 --prefs defaults.json"
  "Play: user beat at 120, ramp and muted bars|--beat 26 --tempo 120 --seconds 20 --ramp 80:160:20:1 --mute 2:1 --mute-reference on --prefs userbeat.json"
  "Play: ramp down, looping|--beat 3 --seconds 20 --ramp 200:60:35:2 --ramp-loop on --prefs defaults.json"
  "Play: 4-second sounds cut at 3.1 s, tempo 200|--beat 5 --tempo 200 --seconds 15 --reference-sound big_ben --metronome-sound hard_clasher --prefs defaults.json"
  "Play: 4-second sounds at 240, ramp up|--beat 12 --seconds 15 --reference-sound big_ben --metronome-sound Paiste_rock_crash --ramp 30:240:70:1 --prefs defaults.json"
  "Play: stored values out of range|--seconds 5 --prefs outofrange.json"
  "Play: unusable user beat|--beat 26 --seconds 5 --prefs baduser.json"
  "challenge: 4 Beat at 120, 10 s|--challenge --duration 10 --beat 0 --tempo 120 --prefs defaults.json"
  "challenge: beat 14 at 240, metronome and reference off, long sounds|--challenge --duration 12 --beat 14 --tempo 240 --metronome off --reference off --reference-sound big_ben --metronome-sound hard_clasher --prefs defaults.json"
  "challenge: typed user beat at 30, 20 s|--challenge --duration 20 --beat 26 --tempo 30 --prefs userbeat.json"
)

differ=0
run() { # dll out-prefix args...
  local dll=$1 out=$2; shift 2
  set +e
  taskset -c 0-10 dotnet "$dll" "$@" > "$out.stdout" 2> "$out.stderr"
  echo $? > "$out.code"
  set -e
}
report() { # name same?
  if [ "$2" = same ]; then printf '%-62s same\n' "$1"; else printf '%-62s DIFFERENT\n' "$1"; differ=1; fi
}

i=0
for c in "${score_cases[@]}"; do
  name=${c%%|*}; args=${c#*|}
  # shellcheck disable=SC2086
  IFS=' ' read -r -a argv <<< "$args"
  # keep "4 Beat" one argument
  argv=("${argv[@]/#Beat/}"); args2=$(echo "$args" | sed 's/--beat 4 Beat/--beat 0/')
  IFS=' ' read -r -a argv <<< "$args2"
  for form in text json; do
    extra=(); [ $form = json ] && extra=(--json)
    run "$old" "old$i$form" score "${argv[@]}" "${extra[@]}"
    run "$new" "new$i$form" score "${argv[@]}" "${extra[@]}"
    if [ $form = json ] && [ -n "${IGNORE_KEYS:-}" ]; then
      for f in "old$i$form" "new$i$form"; do
        IGNORE_KEYS=$IGNORE_KEYS python3 -c '
import json, os, sys
drop = set(os.environ["IGNORE_KEYS"].split())
def strip(v):
    if isinstance(v, dict): return {k: strip(x) for k, x in v.items() if k not in drop}
    if isinstance(v, list): return [strip(x) for x in v]
    return v
text = open(sys.argv[1]).read()
print(repr(strip(json.loads(text))) if text.strip() else "")' "$f.stdout" > "$f.stdout.values"
        mv "$f.stdout.values" "$f.stdout"
      done
    fi
    if cmp -s "old$i$form.stdout" "new$i$form.stdout" && cmp -s "old$i$form.stderr" "new$i$form.stderr" && cmp -s "old$i$form.code" "new$i$form.code"
    then report "score ($form): $name" same; else report "score ($form): $name" no; diff "old$i$form.stdout" "new$i$form.stdout" | head -5 || true; diff "old$i$form.stderr" "new$i$form.stderr" | head -5 || true; fi
  done
  i=$((i + 1))
done

for c in "${export_cases[@]}"; do
  name=${c%%|*}; args=$(echo "${c#*|}" | sed 's/--beat 4 Beat/--beat 0/')
  IFS=' ' read -r -a argv <<< "$args"
  if [[ " ${argv[*]} " == *" --challenge "* ]] && ! taskset -c 0-10 dotnet "$old" export --help 2>&1 | grep -q -- --challenge; then
    printf '%-62s skipped (the old build has no --challenge)\n' "export: $name"; i=$((i + 1)); continue
  fi
  run "$old" "oldx$i" export "${argv[@]}" --out "old$i.wav"
  run "$new" "newx$i" export "${argv[@]}" --out "new$i.wav"
  if { [ -s "old$i.wav" ] && cmp -s "old$i.wav" "new$i.wav" || { [ ! -e "old$i.wav" ] && [ ! -e "new$i.wav" ]; }; } \
     && cmp -s "oldx$i.code" "newx$i.code" && cmp -s "oldx$i.stderr" "newx$i.stderr" \
     && cmp -s <(sed "s/old$i.wav//" "oldx$i.stdout") <(sed "s/new$i.wav//" "newx$i.stdout")
  then report "export: $name ($(stat -c %s "old$i.wav" 2>/dev/null || echo no) bytes)" same; else report "export: $name" no; cat "oldx$i.stderr" "newx$i.stderr" | head -4; fi
  i=$((i + 1))
done
exit $differ
