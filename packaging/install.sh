#!/bin/sh
# Installs Tilewick from this unpacked archive for the current user, or removes it again.
#   ./install.sh                  into ~/.local (bin, lib/tilewick, share/applications, icons, metainfo)
#   ./install.sh --prefix DIR     into DIR instead
#   ./install.sh --uninstall      removes what an install into that prefix put there, and nothing else:
#                                 the saved games (~/.local/share/Tilewick) stay
set -eu

id=com.tarvik.tilewick
here=$(cd "$(dirname "$0")" && pwd)
prefix=${HOME:?HOME is not set}/.local
action=install

while [ $# -gt 0 ]; do
  case $1 in
    --prefix) [ $# -ge 2 ] || { echo "install.sh: --prefix needs a folder" >&2; exit 2; }; prefix=$2; shift 2 ;;
    --prefix=*) prefix=${1#--prefix=}; shift ;;
    --uninstall) action=uninstall; shift ;;
    -h|--help) sed -n '2,6s/^# \{0,1\}//p' "$0"; exit 0 ;;
    *) echo "install.sh: unknown option '$1' (try --help)" >&2; exit 2 ;;
  esac
done
[ -n "$prefix" ] || { echo "install.sh: --prefix needs a folder" >&2; exit 2; }
case $prefix in /*) ;; *) prefix=$(pwd)/$prefix ;; esac

lib=$prefix/lib/tilewick
manifest=$lib/installed-files

# Removes the files a manifest lists (each a path under the prefix), then the manifest and the
# program's own folder; shared folders such as share/applications stay.
remove_listed() {
  while IFS= read -r file; do
    case $file in ''|/*|*..*) continue ;; esac
    if [ -f "$prefix/$file" ] || [ -L "$prefix/$file" ]; then rm -f "$prefix/$file"; fi
  done <"$manifest"
  rm -f "$manifest"
  rmdir "$lib" 2>/dev/null || true
}

if [ "$action" = uninstall ]; then
  if [ ! -f "$manifest" ]; then
    echo "install.sh: Tilewick is not installed in $prefix (no $manifest)" >&2
    exit 1
  fi
  remove_listed
  echo "Tilewick is removed from $prefix. Your saved games are where they were."
  exit 0
fi

# An earlier install into the same prefix goes first, so nothing of it is left behind.
[ -f "$manifest" ] && remove_listed

mkdir -p "$lib" "$prefix/bin" "$prefix/share/applications" "$prefix/share/metainfo"
listed=$(mktemp)
trap 'rm -f "$listed"' EXIT

# put SOURCE TARGET MODE: copies one file of the archive into the prefix and lists it.
put() {
  mkdir -p "$(dirname "$prefix/$2")"
  cp "$here/$1" "$prefix/$2"
  chmod "$3" "$prefix/$2"
  echo "$2" >>"$listed"
}

put Tilewick lib/tilewick/Tilewick 755
put libSDL3.so lib/tilewick/libSDL3.so 644
rm -f "$prefix/bin/Tilewick"
ln -s ../lib/tilewick/Tilewick "$prefix/bin/Tilewick"
echo bin/Tilewick >>"$listed"

# The entry names the program by its full path: a desktop session's PATH often lacks ~/.local/bin.
escaped=$(printf '%s' "$prefix/bin/Tilewick" | sed 's/[\\"`$]/\\\\&/g')
exec_line="Exec=\"$escaped\"" awk '/^Exec=/ { print ENVIRON["exec_line"]; next } { print }' \
  "$here/$id.desktop" >"$prefix/share/applications/$id.desktop"
chmod 644 "$prefix/share/applications/$id.desktop"
echo "share/applications/$id.desktop" >>"$listed"
put "$id.metainfo.xml" "share/metainfo/$id.metainfo.xml" 644
for icon in "$here"/icons/hicolor/*/apps/*; do
  rel=${icon#"$here"/icons/}
  put "icons/$rel" "share/icons/$rel" 644
done
mv "$listed" "$manifest"
trap - EXIT

# Menus and launchers notice new entries and icons by their folders' times.
touch "$prefix/share/applications" "$prefix/share/icons/hicolor" 2>/dev/null || true

echo "Tilewick $(cat "$here/VERSION") is installed in $prefix."
case ":$PATH:" in
  *":$prefix/bin:"*) ;;
  *) echo "Start it from the menu, or as $prefix/bin/Tilewick ($prefix/bin is not on your PATH)." ;;
esac
