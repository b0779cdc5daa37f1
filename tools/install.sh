#!/usr/bin/env bash
# Installs Pantry Pile for a desktop: the native build under PREFIX/lib/<id>/, a launcher PREFIX/bin/pantry-pile,
# a menu entry, icons and AppStream metadata; or removes exactly what an earlier install put there.
set -euo pipefail

id=example.pantrypile.PantryPile
root=$(cd "$(dirname "${BASH_SOURCE[0]}")/.." && pwd)
here="$root/tools/install"

usage() {
  cat <<USAGE
Usage: tools/install.sh [--prefix DIR] [--from PUBLISHED]
       tools/install.sh --uninstall [--prefix DIR]
       tools/install.sh --metadata OUT [--prefix DIR]

Builds the native game (dotnet publish; needs clang or gcc and zlib's development files) and installs it:
  DIR/lib/$id/                          the program and its content
  DIR/bin/pantry-pile                   the launcher
  DIR/share/applications/$id.desktop    the menu entry
  DIR/share/icons/hicolor/NxN/apps/$id.png   the icons, 16 to 512 px
  DIR/share/metainfo/$id.metainfo.xml   the AppStream metadata
DIR is ~/.local unless given. Every file and folder the install makes is listed in
DIR/lib/$id/installed-files; --uninstall removes those and nothing else.

  --from PUBLISHED  install an existing native publish folder instead of building one
  --metadata OUT    only write the menu entry and the metadata (for DIR) into OUT, building nothing
USAGE
}

prefix="${HOME:?}/.local"
mode=install
from=
out=
while (($#)); do
  case "$1" in
    --prefix) [ $# -ge 2 ] || { echo "install.sh: --prefix needs a folder" >&2; exit 2; }; prefix=$2; shift 2 ;;
    --prefix=*) prefix=${1#--prefix=}; shift ;;
    --uninstall) mode=uninstall; shift ;;
    --from) [ $# -ge 2 ] || { echo "install.sh: --from needs a folder" >&2; exit 2; }; from=$2; shift 2 ;;
    --metadata) [ $# -ge 2 ] || { echo "install.sh: --metadata needs a folder" >&2; exit 2; }; mode=metadata; out=$2; shift 2 ;;
    -h|--help) usage; exit 0 ;;
    *) echo "install.sh: unknown option '$1'" >&2; echo "Try 'tools/install.sh --help' for more information." >&2; exit 2 ;;
  esac
done
[ -n "$prefix" ] || { echo "install.sh: the prefix is empty" >&2; exit 2; }
mkdir_parent=$(dirname -- "$prefix")
prefix="$(cd "$mkdir_parent" 2>/dev/null && pwd)/$(basename -- "$prefix")" || { echo "install.sh: $mkdir_parent does not exist" >&2; exit 2; }
prefix=${prefix%/.}

libdir="$prefix/lib/$id"
manifest="$libdir/installed-files"
launcher="$prefix/bin/pantry-pile"

version() { sed -n 's:.*<Version>\(.*\)</Version>.*:\1:p' "$root/Directory.Build.props" | head -1; }

# The menu entry's Exec is the launcher's full path; a path the entry could not hold unescaped is refused.
case "$launcher" in
  *[\"\`\$\\%]*|*$'\n'*) echo "install.sh: the prefix may not hold \" \` \$ \\ % or a line break: $prefix" >&2; exit 2 ;;
esac
exec_line=$launcher
case "$launcher" in *[[:space:]\'\>\<\~\|\&\;\*\?\#\(\)]*) exec_line="\"$launcher\"" ;; esac

write_metadata() { # folder
  sed -e "s|@ID@|$id|g" -e "s|@EXEC@|$exec_line|g" "$here/pantry-pile.desktop.in" > "$1/$id.desktop"
  sed -e "s|@ID@|$id|g" "$here/pantry-pile.metainfo.xml.in" > "$1/$id.metainfo.xml"
}

uninstall() {
  if [ ! -f "$manifest" ]; then
    echo "install.sh: nothing of Pantry Pile is installed under $prefix ($manifest is missing)" >&2
    return 1
  fi
  # Files first, then the folders the install made, deepest first, each only when nothing else is in it.
  local kind path
  while IFS=$'\t' read -r kind path; do
    [ "$kind" = file ] && rm -f -- "$path"
  done < "$manifest"
  local dirs=()
  while IFS=$'\t' read -r kind path; do
    [ "$kind" = dir ] && dirs+=("$path")
  done < "$manifest"
  rm -f -- "$manifest"
  local i
  for ((i = ${#dirs[@]} - 1; i >= 0; i--)); do
    rmdir -- "${dirs[i]}" 2>/dev/null || true
  done
  echo "Removed Pantry Pile from $prefix"
}

if [ "$mode" = metadata ]; then
  mkdir -p -- "$out"
  write_metadata "$out"
  echo "$out/$id.desktop"
  echo "$out/$id.metainfo.xml"
  exit 0
fi

if [ "$mode" = uninstall ]; then
  uninstall
  exit $?
fi

# ---- install ----------------------------------------------------------------------------------------------
ver=$(version)
work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT

if [ -z "$from" ]; then
  case "$(uname -s)-$(uname -m)" in
    Linux-x86_64) rid=linux-x64 ;;
    Linux-aarch64|Linux-arm64) rid=linux-arm64 ;;
    *) echo "install.sh: installs on Linux on x64 or arm64 only (this is $(uname -s) $(uname -m))" >&2; exit 1 ;;
  esac
  command -v dotnet >/dev/null || { echo "install.sh: the .NET SDK (dotnet) is needed to build the game" >&2; exit 1; }
  if ! command -v clang >/dev/null && ! command -v gcc >/dev/null; then
    echo "install.sh: the native build needs a C toolchain: apt-get install -y clang zlib1g-dev" >&2; exit 1
  fi
  if ! printf '#include <zlib.h>\n' | "$(command -v clang || command -v gcc)" -E -x c - >/dev/null 2>&1; then
    echo "install.sh: the native build needs zlib's development files: apt-get install -y zlib1g-dev" >&2; exit 1
  fi
  echo "Building Pantry Pile $ver for $rid (native)"
  dotnet publish "$root/src/Desktop" -c Release -r "$rid" -o "$work/publish" -nologo -v quiet
  from="$work/publish"
fi
[ -x "$from/PantryPile.Desktop" ] || { echo "install.sh: $from holds no PantryPile.Desktop executable" >&2; exit 1; }
[ -d "$from/content" ] || { echo "install.sh: $from holds no content folder" >&2; exit 1; }

# An earlier install is replaced as a whole.
if [ -f "$manifest" ]; then uninstall >/dev/null; fi

entries=()
made_dir() { # every missing folder up to and including $1, outermost first
  local d=$1 missing=()
  while [ ! -d "$d" ]; do missing=("$d" "${missing[@]}"); d=$(dirname -- "$d"); done
  local m
  for m in "${missing[@]}"; do mkdir -- "$m"; entries+=("dir	$m"); done
}
put() { # source target [mode]
  made_dir "$(dirname -- "$2")"
  install -m "${3:-644}" -- "$1" "$2"
  entries+=("file	$2")
}

made_dir "$libdir"
# The program: the publish folder as it is, folders made as they are met.
while IFS= read -r -d '' rel; do
  rel=${rel#./}
  if [ -d "$from/$rel" ]; then made_dir "$libdir/$rel"
  else put "$from/$rel" "$libdir/$rel" "$([ -x "$from/$rel" ] && echo 755 || echo 644)"; fi
done < <(cd "$from" && find . -mindepth 1 -print0 | sort -z)

cat > "$work/pantry-pile" <<LAUNCHER
#!/bin/sh
exec "$libdir/PantryPile.Desktop" "\$@"
LAUNCHER
put "$work/pantry-pile" "$launcher" 755

write_metadata "$work"
put "$work/$id.desktop" "$prefix/share/applications/$id.desktop"
put "$work/$id.metainfo.xml" "$prefix/share/metainfo/$id.metainfo.xml"
for png in "$root"/content/app/pantry-pile-*.png; do
  size=${png##*-}; size=${size%.png}
  put "$png" "$prefix/share/icons/hicolor/${size}x${size}/apps/$id.png"
done

printf '%s\n' "${entries[@]}" > "$manifest"
echo "Installed Pantry Pile $ver in $prefix: start it with $launcher or from the menu"
case ":$PATH:" in *":$prefix/bin:"*) ;; *) echo "($prefix/bin is not on PATH)" ;; esac
