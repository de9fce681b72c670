# Sourced by the timing checks whose only options are --app DLL, --out DIR and --server
# pulse|pipewire, before sound_env.sh:  . "$here/sound_args.sh" NAME "$@"
# Sets app (the Release build unless given), out (made; a new temporary folder unless given),
# server (pulse unless given) and pin=(); anything else, or no app, is refused with exit 2.
sound_args_name=$1; shift
root=$(cd "$here/../.." && pwd)
app="$root/src/PulseDrill.Desktop/bin/Release/net10.0/pulsedrill.dll"
out=""; server=pulse; pin=()
while [ $# -gt 0 ]; do
  case "$1" in
    --app) app=$2; shift ;; --out) out=$2; shift ;; --server) server=$2; shift ;;
    *) echo "$sound_args_name: unknown argument '$1'" >&2; exit 2 ;;
  esac
  shift
done
[ -f "$app" ] || { echo "$sound_args_name: no app at $app (build it: dotnet build -c Release)" >&2; exit 2; }
[ -n "$out" ] || out=$(mktemp -d)
mkdir -p "$out"
