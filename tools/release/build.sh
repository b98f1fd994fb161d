#!/usr/bin/env bash
# Makes the release into artifacts/release/: the Linux archive with its per-user install script,
# the Debian package and the Windows build, all of the project profile's version.
#   tilewick-<version>-linux-x64.tar.gz   tilewick_<version>_amd64.deb   tilewick-<version>-win-x64.zip
# Needs the .NET SDK with the native toolchain (gcc or clang, zlib1g-dev), dpkg-deb, zip, and
# fonts-dejavu-core (the Windows build carries two of its fonts). Nothing but NuGet is fetched.
set -euo pipefail
root=$(cd "$(dirname "$0")/../.." && pwd)
cd "$root"
project=src/Desktop/Tarvik.Quindle.Desktop.csproj
out=artifacts/release
# Its own build folders, so a release never disturbs the solution's build or a test running from it.
build=artifacts/release-build
id=com.tarvik.tilewick
fonts=/usr/share/fonts/truetype/dejavu

version=$(sed -n 's/^  "Version": *"\([^"]*\)".*/\1/p' src/Game/content/profile.json | head -n 1)
if ! [[ $version =~ ^[0-9]+(\.[0-9]+)*$ ]]; then
  echo "build.sh: no version of the form 1.2.3 in src/Game/content/profile.json (found '$version')" >&2
  exit 1
fi
# One time for every file of the release: the last commit's, so the same tree makes the same files.
export SOURCE_DATE_EPOCH=${SOURCE_DATE_EPOCH:-$(git log -1 --format=%ct 2>/dev/null || date +%s)}
date=$(date -u -d "@$SOURCE_DATE_EPOCH" +%F)

for tool in dotnet dpkg-deb zip gzip tar strip md5sum; do
  command -v "$tool" >/dev/null || { echo "build.sh: $tool is needed" >&2; exit 1; }
done
for font in $fonts/DejaVuSans.ttf $fonts/DejaVuSans-Bold.ttf /usr/share/doc/fonts-dejavu-core/copyright; do
  [ -f "$font" ] || { echo "build.sh: $font is needed (apt install fonts-dejavu-core)" >&2; exit 1; }
done

stage=$(mktemp -d)
trap 'rm -rf "$stage"' EXIT
mkdir -p "$out"
rm -f "$out"/tilewick-*-linux-x64.tar.gz "$out"/tilewick_*_amd64.deb "$out"/tilewick-*-win-x64.zip

echo "build.sh: Tilewick $version ($date)"
echo "build.sh: linux-x64, compiled ahead of time"
# The system's zlib, not a copy inside the executable, so that its security updates reach the game.
dotnet publish "$project" -c Release -r linux-x64 -p:PublishAot=true -p:UseSystemZlib=true -p:DebugType=none \
  --artifacts-path "$build" -o "$stage/linux" -nologo -v q
echo "build.sh: win-x64, self-contained"
dotnet publish "$project" -c Release -r win-x64 --self-contained true -p:PublishSingleFile=true \
  -p:PublishTrimmed=true -p:DebugType=none --artifacts-path "$build" -o "$stage/win" -nologo -v q

built=$("$stage/linux/Tilewick" --version)
if [ "$built" != "Tilewick $version" ]; then
  echo "build.sh: the executable says '$built', the profile $version" >&2
  exit 1
fi

# The metadata and the manual carry the version and its date.
sed "s/@VERSION@/$version/; s/@DATE@/$date/" packaging/$id.metainfo.xml >"$stage/$id.metainfo.xml"
sed "s/@VERSION@/$version/" packaging/Tilewick.6 >"$stage/Tilewick.6"

# Files get one owner and plain modes: 644, 755 for programs and folders.
normalise() {
  find "$1" -type d -exec chmod 755 {} +
  find "$1" -type f -exec chmod 644 {} +
  find "$1" -type f \( -name Tilewick -o -name install.sh -o -name '*.exe' \) -exec chmod 755 {} +
  find "$1" -exec touch -h -d "@$SOURCE_DATE_EPOCH" {} +
}

# --- The Linux archive -------------------------------------------------------------------------
name=tilewick-$version-linux-x64
a=$stage/$name
mkdir -p "$a/icons"
cp "$stage/linux/Tilewick" "$stage/linux/libSDL3.so" "$a/"
strip --strip-unneeded "$a/libSDL3.so"
cp README.md "$a/README.md"
cp packaging/copyright "$a/LICENSE"
cp packaging/$id.desktop packaging/install.sh "$a/"
cp "$stage/$id.metainfo.xml" "$a/"
cp -r packaging/icons/hicolor "$a/icons/"
echo "$version" >"$a/VERSION"
normalise "$a"
tar --sort=name --owner=0 --group=0 --numeric-owner -C "$stage" -czf "$out/$name.tar.gz" "$name"

# --- The Debian package ------------------------------------------------------------------------
d=$stage/deb
mkdir -p "$d/DEBIAN" "$d/usr/lib/tilewick" "$d/usr/games" "$d/usr/share/applications" "$d/usr/share/metainfo" \
  "$d/usr/share/doc/tilewick" "$d/usr/share/man/man6" "$d/usr/share/icons"
cp "$a/Tilewick" "$a/libSDL3.so" "$d/usr/lib/tilewick/"
ln -s ../lib/tilewick/Tilewick "$d/usr/games/Tilewick"
cp packaging/$id.desktop "$d/usr/share/applications/"
cp "$stage/$id.metainfo.xml" "$d/usr/share/metainfo/"
cp -r packaging/icons/hicolor "$d/usr/share/icons/"
cp packaging/copyright "$d/usr/share/doc/tilewick/copyright"
gzip -9n <"$stage/Tilewick.6" >"$d/usr/share/man/man6/Tilewick.6.gz"
{
  printf 'tilewick (%s) stable; urgency=medium\n\n  * Release %s.\n\n' "$version" "$version"
  printf ' -- Tarvik <support@tarvik.example>  %s\n' "$(date -u -R -d "@$SOURCE_DATE_EPOCH")"
} | gzip -9n >"$d/usr/share/doc/tilewick/changelog.gz"
normalise "$d"
size=$(du -sk --exclude=DEBIAN "$d" | cut -f1)
cat >"$d/DEBIAN/control" <<CONTROL
Package: tilewick
Version: $version
Architecture: amd64
Maintainer: Tarvik <support@tarvik.example>
Installed-Size: $size
Depends: libc6 (>= 2.34), zlib1g, libx11-6, libxext6, libxcursor1, libxi6, libxfixes3, libxrandr2, libgl1 | libegl1, fonts-dejavu-core
Recommends: fontconfig, libasound2 | libasound2t64, libpulse0, libxss1, libxkbcommon0, libwayland-client0, libwayland-cursor0, libwayland-egl1, libdecor-0-0, libssl3 | libssl3t64
Section: games
Priority: optional
Homepage: https://tarvik.example/tilewick
Description: fifteen puzzle in a window
 Tilewick is the fifteen puzzle: fifteen numbered tiles and one empty cell on
 a four by four board. Slide tiles into the gap with the mouse, the arrow keys
 or a gamepad until 1 to 15 stand in order. A hint shows the next tile on a
 shortest solution; the running game is saved on every move.
CONTROL
(cd "$d" && find usr -type f -print0 | sort -z | xargs -0 md5sum) >"$d/DEBIAN/md5sums"
chmod 644 "$d/DEBIAN/control" "$d/DEBIAN/md5sums"
dpkg-deb --root-owner-group -Zxz --build "$d" "$out/tilewick_${version}_amd64.deb" >/dev/null

# --- The Windows build -------------------------------------------------------------------------
name=tilewick-$version-win-x64
w=$stage/$name
mkdir -p "$w/fonts"
cp "$stage/win/Tilewick.exe" "$stage/win/SDL3.dll" "$w/"
cp "$fonts/DejaVuSans.ttf" "$fonts/DejaVuSans-Bold.ttf" "$w/fonts/"
sed 's/$/\r/' /usr/share/doc/fonts-dejavu-core/copyright >"$w/fonts/LICENSE.txt"
sed 's/$/\r/' packaging/copyright >"$w/LICENSE.txt"
sed 's/$/\r/' README.md >"$w/README.txt"
echo "$version" >"$w/VERSION.txt"
normalise "$w"
(cd "$stage" && find "$name" -print | sort | zip -X -q -@ "$root/$out/$name.zip")

ls -l "$out"/tilewick*
