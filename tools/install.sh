#!/usr/bin/env bash
# Installs the published Linux build of PulseDrill for the current user, or removes it again:
#   the app folder     ~/.local/lib/pulsedrill/   (the executable, its native libraries, Assets)
#   the command        ~/.local/bin/pulsedrill     (a link to the executable in the app folder)
#   the launcher entry $XDG_DATA_HOME/applications/pulsedrill.desktop
#   the icons          $XDG_DATA_HOME/icons/hicolor/SIZE/apps/pulsedrill.png and scalable/.../pulsedrill.svg
# ($XDG_DATA_HOME is ~/.local/share when unset.) Every path it writes goes into a manifest
# (~/.local/lib/pulsedrill/install-manifest.tsv, with a checksum of each file); --uninstall removes
# exactly those, keeps any file changed since and any folder that still holds something else.
# Installing again replaces the earlier install, so there is only ever one copy. Nothing is changed
# when a target cannot be written or a file it would replace was not put there by this script.
#   usage: tools/install.sh [--from DIR]    DIR: a published build (default: dist/linux-x64, or the folder
#                                           holding this script when it is a copy inside one)
#          tools/install.sh --uninstall
set -eEuo pipefail

me="install.sh"
say() { echo "$me: $*"; }
fail() { echo "$me: $*" >&2; exit 1; }

uninstall=0
from=""
while [ "$#" -gt 0 ]; do
  case "$1" in
    --uninstall) uninstall=1 ;;
    --from)
      [ "$#" -ge 2 ] || { echo "$me: --from needs a folder" >&2; exit 2; }
      from="$2"
      shift
      ;;
    --from=*) from="${1#--from=}" ;;
    -h | --help) sed -n '2,15p' "$0" | sed 's/^# \{0,1\}//'; exit 0 ;;
    *) echo "$me: unknown argument '$1' (see '$me --help')" >&2; exit 2 ;;
  esac
  shift
done

[ -n "${HOME:-}" ] || fail "HOME is not set"
case "$HOME" in /*) ;; *) fail "HOME must be an absolute path, not '$HOME'" ;; esac
data="${XDG_DATA_HOME:-}"
# The base directory specification says a relative value is to be ignored.
case "$data" in /*) ;; *) data="$HOME/.local/share" ;; esac
bin_dir="$HOME/.local/bin"
app_dir="$HOME/.local/lib/pulsedrill"
manifest="$app_dir/install-manifest.tsv"
for p in "$HOME" "$data"; do
  case "$p" in *$'\t'* | *$'\n'*) fail "paths with tabs or line breaks are not supported: '$p'" ;; esac
done

checksum() { sha256sum "$1" | cut -d' ' -f1; }

# Removes what the manifest lists: files only while unchanged, links only while they point where
# they did, folders only when empty. Prints what it keeps.
remove_listed() {
  local list="$1" kind sum path kept=0
  local dirs=()
  while IFS=$'\t' read -r kind sum path; do
    case "$kind" in
      f)
        if [ -f "$path" ] && [ ! -L "$path" ]; then
          if [ "$(checksum "$path")" = "$sum" ]; then rm -f "$path"; else say "kept $path (changed since it was installed)"; kept=1; fi
        fi
        ;;
      l)
        if [ -L "$path" ]; then
          if [ "$(readlink "$path")" = "$sum" ]; then rm -f "$path"; else say "kept $path (points elsewhere now)"; kept=1; fi
        fi
        ;;
      d) dirs+=("$path") ;;
    esac
  done <"$list"
  rm -f "$manifest"
  local i
  for ((i = ${#dirs[@]} - 1; i >= 0; i--)); do
    rmdir "${dirs[i]}" 2>/dev/null || true
  done
  return $kept
}

if [ "$uninstall" = 1 ]; then
  if [ ! -f "$manifest" ]; then
    say "PulseDrill is not installed here (no $manifest)"
    exit 0
  fi
  copy="$(mktemp)"
  trap 'rm -f "$copy"' EXIT
  cp "$manifest" "$copy"
  remove_listed "$copy" || true
  say "removed PulseDrill"
  exit 0
fi

# Where the build comes from.
here="$(cd "$(dirname "$0")" && pwd)"
if [ -z "$from" ]; then
  if [ -f "$here/pulsedrill" ] && [ -d "$here/share" ]; then from="$here"; else from="$here/../dist/linux-x64"; fi
fi
[ -d "$from" ] || fail "no published build in '$from' (run tools/publish.sh first)"
from="$(cd "$from" && pwd)"
{ [ -f "$from/pulsedrill" ] && [ -x "$from/pulsedrill" ]; } || fail "'$from' holds no pulsedrill executable (run tools/publish.sh first)"
[ -f "$from/share/applications/pulsedrill.desktop" ] || fail "'$from' has no share/applications/pulsedrill.desktop (run tools/publish.sh again)"

# The plan: every file as "source<TAB>target", the link, the folders that will hold them.
plan=()
while IFS= read -r -d '' f; do
  rel="${f#"$from"/}"
  case "$rel" in
    share/* | install.sh) ;;
    *) plan+=("$f"$'\t'"$app_dir/$rel") ;;
  esac
done < <(find "$from" -type f -print0 | sort -z)
while IFS= read -r -d '' f; do
  plan+=("$f"$'\t'"$data/${f#"$from"/share/}")
done < <(find "$from/share" -type f -print0 | sort -z)
link="$bin_dir/pulsedrill"
link_target="$app_dir/pulsedrill"

# What an earlier install put there may be replaced; anything else in the way stops the install.
declare -A ours=()
if [ -f "$manifest" ]; then
  while IFS=$'\t' read -r kind sum path; do ours["$path"]=1; done <"$manifest"
fi
for entry in "${plan[@]}" $'\t'"$link"; do
  target="${entry#*$'\t'}"
  if { [ -e "$target" ] || [ -L "$target" ]; } && [ -z "${ours[$target]:-}" ]; then
    fail "$target is in the way and was not installed by this script; move it away first (nothing changed)"
  fi
done

# Every folder that will hold a file must be (or become) writable.
writable_or_fail() {
  local dir="$1" probe
  while [ ! -e "$dir" ] && [ ! -L "$dir" ]; do dir="$(dirname "$dir")"; done
  [ -d "$dir" ] || fail "cannot install into $1: $dir is not a folder (nothing changed)"
  probe="$(mktemp -p "$dir" .pulsedrill-install.XXXXXX 2>/dev/null)" || fail "cannot install into $1: $dir is not writable (nothing changed)"
  rm -f "$probe"
}
declare -A checked=()
for entry in "${plan[@]}" $'\t'"$link"; do
  target="${entry#*$'\t'}"
  dir="$(dirname "$target")"
  [ -n "${checked[$dir]:-}" ] && continue
  checked["$dir"]=1
  writable_or_fail "$dir"
done

# Replace the earlier install, then copy; on any failure take back what this run put there.
new_manifest="$(mktemp)"
trap 'rm -f "$new_manifest"' EXIT
if [ -f "$manifest" ]; then
  old="$(mktemp)"
  cp "$manifest" "$old"
  remove_listed "$old" >/dev/null || true
  rm -f "$old"
fi
undo() {
  trap - ERR
  echo "$me: the install failed; taking back what it copied" >&2
  cp "$new_manifest" "$new_manifest.undo"
  remove_listed "$new_manifest.undo" >/dev/null || true
  rm -f "$new_manifest.undo"
  exit 1
}
trap undo ERR

make_dirs() { # records each folder it creates, outermost first
  local dir="$1" missing=()
  while [ ! -d "$dir" ]; do missing+=("$dir"); dir="$(dirname "$dir")"; done
  local i
  for ((i = ${#missing[@]} - 1; i >= 0; i--)); do
    mkdir "${missing[i]}"
    printf 'd\t-\t%s\n' "${missing[i]}" >>"$new_manifest"
  done
}
for entry in "${plan[@]}"; do
  src="${entry%%$'\t'*}"
  target="${entry#*$'\t'}"
  make_dirs "$(dirname "$target")"
  mode=644
  [ -x "$src" ] && mode=755
  install -m "$mode" "$src" "$target"
  if [ "${target##*/}" = pulsedrill.desktop ] && [[ "$link" =~ ^[A-Za-z0-9/._+-]+$ ]]; then
    # The launcher starts the command just installed, whether or not its folder is on the session's PATH.
    sed -i -e "s|^Exec=pulsedrill\b|Exec=$link|" -e "s|^TryExec=pulsedrill\$|TryExec=$link|" "$target"
  fi
  printf 'f\t%s\t%s\n' "$(checksum "$target")" "$target" >>"$new_manifest"
done
make_dirs "$bin_dir"
ln -s "$link_target" "$link"
printf 'l\t%s\t%s\n' "$link_target" "$link" >>"$new_manifest"
# The manifest lists the folders first so that --uninstall, walking them backwards, empties the inner ones first.
{ grep '^d' "$new_manifest" || true; grep -v '^d' "$new_manifest" || true; } >"$manifest.tmp"
mv "$manifest.tmp" "$manifest"
trap - ERR

version="$("$link" --version 2>/dev/null || true)"
say "installed PulseDrill ${version:-(version unknown)}: $link, the launcher entry in $data/applications"
case ":${PATH:-}:" in
  *":$bin_dir:"*) ;;
  *) say "note: $bin_dir is not on your PATH; add it (or log in again) to start pulsedrill by name" ;;
esac
