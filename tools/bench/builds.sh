# Shared by the bench scripts that run several builds of the app in turn on one virtual display;
# sourced, not run. After `bench_setup NAME SECONDS APP...`: $secs is the run length (a whole number
# of seconds, 1 or more), ${apps[@]} the builds (this tree's Release build when none is given, built
# first), $sound the wrapper that gives the runs a sound server of their own when SOUND=1, and $dir
# a scratch folder removed at exit. Any bad argument ends the script with a one-line message.
bench_fail() { echo "$bench_name: $1" >&2; exit "${2:-2}"; }

bench_setup() {
  bench_name=$1 secs=$2
  shift 2
  [[ "$secs" =~ ^[1-9][0-9]*$ ]] || bench_fail "SECONDS must be a whole number of 1 or more, not '$secs'"
  apps=("$@")
  if [ ${#apps[@]} -eq 0 ]; then
    dotnet build -c Release --nologo -v q src/PulseDrill.Desktop >/dev/null
    apps=(src/PulseDrill.Desktop/bin/Release/net10.0/pulsedrill.dll)
  fi
  for a in "${apps[@]}"; do [ -f "$a" ] || bench_fail "'$a' is not a file"; done
  command -v xvfb-run >/dev/null 2>&1 || bench_fail "xvfb-run is missing (apt-get install -y xvfb xauth)" 1
  sound=env
  if [ "${SOUND:-0}" = 1 ]; then
    command -v pulseaudio >/dev/null 2>&1 || bench_fail "pulseaudio is missing (apt-get install -y pulseaudio pulseaudio-utils)" 1
    sound=tools/timing/null_sink.sh
  fi
  dir="$(mktemp -d)"
  trap 'rm -rf "$dir"' EXIT
}
