#!/usr/bin/env bash
# Publishes PulseDrill for one platform into dist/RID/: a self-contained build (the .NET runtime is
# inside, nothing is downloaded when it runs), the app as one executable file with the native
# libraries it loads (raylib, SDL2, SQLite when used) and its Assets folder beside it. For Linux the
# folder also holds the desktop entry and the icons under share/ and a copy of install.sh, so it
# installs as it stands (dist/linux-x64/install.sh). The app's own code is compiled ahead of time
# (ReadyToRun) as the runtime's is, so the window opens sooner and fewer methods wait for the JIT.
#   usage: tools/publish.sh [RID]    RID: linux-x64 (default), win-x64, osx-arm64, osx-x64
# Not trimmed: the engine finds its tasks and hooks by name through reflection and the settings file
# is read and written with reflection-based JSON, which trimming can break without a test noticing.
set -euo pipefail
cd "$(dirname "$0")/.."

rid="${1:-linux-x64}"
case "$rid" in
  linux-x64) natives=(libraylib.so libSDL2-2.0.so.0) ;;
  win-x64) natives=(raylib.dll SDL2.dll) ;;
  osx-arm64 | osx-x64) natives=(libraylib.dylib libSDL2-2.0.0.dylib) ;;
  -h | --help) sed -n '2,9p' "$0" | sed 's/^# \{0,1\}//'; exit 0 ;;
  *)
    echo "publish.sh: no native raylib for '$rid'; use linux-x64, win-x64, osx-arm64 or osx-x64" >&2
    exit 2
    ;;
esac
if [ "$#" -gt 1 ]; then
  echo "publish.sh: one platform at a time (usage: tools/publish.sh [RID])" >&2
  exit 2
fi

out="dist/$rid"
mkdir -p dist
# Publish next to the old build and swap at the end, so a failed publish leaves the last good one.
stage="$(mktemp -d "dist/.$rid.XXXXXX")"
trap 'rm -rf "$stage"' EXIT

dotnet publish src/PulseDrill.Desktop --nologo -v q -c Release -r "$rid" --self-contained true \
  -p:PublishSingleFile=true -p:PublishReadyToRun=true -p:DebugType=none -p:DebugSymbols=false -p:GenerateDocumentationFile=false \
  -o "$stage/app"

exe=pulsedrill
[ "${rid%%-*}" = win ] && exe=pulsedrill.exe
for f in "$exe" "${natives[@]}" Assets/PulseDrillSans.ttf Assets/pulsedrill.png; do
  if [ ! -s "$stage/app/$f" ]; then
    echo "publish.sh: $f is missing from the $rid build" >&2
    exit 1
  fi
done
# SQLite travels with the app once the app uses it (Microsoft.Data.Sqlite brings its native library).
if grep -q 'Microsoft.Data.Sqlite' src/*/*.csproj; then
  sqlite=("$stage"/app/*e_sqlite3.*)
  if [ ! -s "${sqlite[0]}" ]; then
    echo "publish.sh: the native SQLite library is missing from the $rid build" >&2
    exit 1
  fi
fi

if [ "${rid%%-*}" = linux ]; then
  share="$stage/app/share"
  install -D -m 644 packaging/linux/pulsedrill.desktop "$share/applications/pulsedrill.desktop"
  install -D -m 644 packaging/linux/pulsedrill.svg "$share/icons/hicolor/scalable/apps/pulsedrill.svg"
  for png in packaging/linux/icons/pulsedrill-*.png; do
    size="${png##*-}"
    size="${size%.png}"
    install -D -m 644 "$png" "$share/icons/hicolor/${size}x${size}/apps/pulsedrill.png"
  done
  install -m 755 tools/install.sh "$stage/app/install.sh"
fi

rm -rf "$out"
mv "$stage/app" "$out"
echo "published $rid: $out/$exe ($(du -sh "$out" | cut -f1) in all)"
