# Sourced by the live timing checks: a sound server of its own (PulseAudio, or PipeWire's pulse
# server) with a null sink "null" as the default sink, and a virtual display of its own, both ended
# with everything in $pids when the shell exits. Set before sourcing: server (pulse|pipewire),
# out (a folder for logs), pin (an array: a taskset prefix for the server, or empty).
pids=()
sound_env_cleanup() {
  local i
  for ((i = ${#pids[@]} - 1; i >= 0; i--)); do kill "${pids[i]}" 2>/dev/null; wait "${pids[i]}" 2>/dev/null; done
  [ -n "${DBUS_SESSION_BUS_PID:-}" ] && kill "$DBUS_SESSION_BUS_PID" 2>/dev/null
  [ -f "$XDG_RUNTIME_DIR/pulse/pid" ] && kill "$(cat "$XDG_RUNTIME_DIR/pulse/pid")" 2>/dev/null
  sleep 0.3; rm -rf "$XDG_RUNTIME_DIR"
}
trap sound_env_cleanup EXIT
export XDG_RUNTIME_DIR=$(mktemp -d); chmod 700 "$XDG_RUNTIME_DIR"
if [ "${server:-pulse}" = pipewire ]; then
  eval "$(dbus-launch --sh-syntax)"
  "${pin[@]}" pipewire >"$out/server.log" 2>&1 & pids+=($!)
  sleep 0.5
  wireplumber >>"$out/server.log" 2>&1 & pids+=($!)
  "${pin[@]}" pipewire-pulse >>"$out/server.log" 2>&1 & pids+=($!)
else
  "${pin[@]}" pulseaudio -D --exit-idle-time=-1 --log-target=file:"$out/server.log" 2>/dev/null
fi
for i in $(seq 100); do pactl info >/dev/null 2>&1 && break; sleep 0.1; done
# pipewire-pulse gives up at once ("failed to create context: File exists") when another one starts
# at the same moment (checks run side by side): one more start, once the first has gone.
if [ "${server:-pulse}" = pipewire ] && ! pactl info >/dev/null 2>&1; then
  sleep 1
  "${pin[@]}" pipewire-pulse >>"$out/server.log" 2>&1 & pids+=($!)
  for i in $(seq 100); do pactl info >/dev/null 2>&1 && break; sleep 0.1; done
fi
pactl load-module module-null-sink sink_name=null rate=48000 format=float32le channels=2 >/dev/null || { echo "timing: no sound server" >&2; exit 1; }
pactl set-default-sink null
sleep 0.5
# Xvfb picks a free display itself and writes its number (so checks side by side never share one).
Xvfb -displayfd 3 -screen 0 1280x1024x24 -nolisten tcp 3>"$out/display" >/dev/null 2>&1 & pids+=($!)
for i in $(seq 50); do [ -s "$out/display" ] && break; sleep 0.1; done
[ -s "$out/display" ] || { echo "timing: Xvfb did not start" >&2; exit 1; }
export DISPLAY=":$(head -1 "$out/display")"
for i in $(seq 50); do xdotool getdisplaygeometry >/dev/null 2>&1 && break; sleep 0.1; done

# Starts the app (its arguments follow) with its standard error in $out/stderr.txt, waits for its
# window and focuses it; the app's pid is in $apid.
start_app() {
  env ${latency:+PULSE_LATENCY_MSEC=$latency} "${pin[@]}" dotnet "$app" "$@" 2>"$out/stderr.txt" & apid=$!
  pids+=($apid)
  local w=""
  for i in $(seq 200); do w=$(xdotool search --name '^PulseDrill$' 2>/dev/null | head -1); [ -n "$w" ] && break; sleep 0.1; done
  [ -n "$w" ] || { echo "timing: the app's window did not appear" >&2; cat "$out/stderr.txt" >&2; exit 1; }
  xdotool windowfocus --sync "$w" 2>/dev/null
}

# Starts a JACK server of its own on the dummy driver (48 kHz, periods of $1 frames, 256 by default;
# with $2 = realtime its threads and its clients' process threads run at real-time priority, where
# the system allows it, as jackd's own default has them), by a name of its own so nothing else on
# the machine is touched; its log is $out/jackd.log and its pid $jackpid.
start_jack() {
  export JACK_DEFAULT_SERVER="pulsedrill-timing-$$"
  local mode=--no-realtime; [ "${2:-}" = realtime ] && mode=--realtime
  jackd "$mode" -d dummy -r 48000 -p "${1:-256}" >"$out/jackd.log" 2>&1 & jackpid=$!; pids+=($jackpid)
  for i in $(seq 50); do jack_lsp >/dev/null 2>&1 && break; sleep 0.1; done
  jack_lsp >/dev/null 2>&1 || { echo "timing: jackd did not start" >&2; cat "$out/jackd.log" >&2; exit 1; }
}
