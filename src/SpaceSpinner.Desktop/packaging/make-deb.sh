#!/bin/sh
# Makes the Debian package of a published Linux build with dpkg-deb:
#   make-deb.sh PUBLISH_DIR VERSION ARCH OUTPUT.deb
# PUBLISH_DIR is the folder dotnet publish wrote (the executable SpaceSpinner.Desktop, fonts/,
# desktop/); ARCH is Debian's name for the processor (amd64, arm64). The package holds:
#   /usr/lib/space-spinner/          the game: its executable, its libraries, fonts/ with the licence
#   /usr/bin/space-spinner           the launcher on the PATH (a link to the executable)
#   /usr/share/applications/         the menu entry, /usr/share/icons/hicolor/NxN/apps/ its icons
#   /usr/share/doc/space-spinner/    copyright and changelog.gz
#   /usr/share/man/man6/             the manual page
# SOURCE_DATE_EPOCH, when set, dates the changelog (the same package from the same sources).
set -eu

if [ $# -ne 4 ]; then
    echo "usage: $0 PUBLISH_DIR VERSION ARCH OUTPUT.deb" >&2
    exit 2
fi
publish=$1 version=$2 arch=$3 output=$4
here=$(cd "$(dirname "$0")" && pwd)
name=space-spinner
# The package's maintainer: DEB_MAINTAINER, else the project's placeholder address.
maintainer=${DEB_MAINTAINER:-"SpaceSpinner developers <spacespinner@example.org>"}

if ! command -v dpkg-deb >/dev/null 2>&1; then
    echo "warning: no dpkg-deb on this machine, so no Debian package was made (install dpkg)" >&2
    exit 0
fi
[ -x "$publish/SpaceSpinner.Desktop" ] || { echo "error: $publish/SpaceSpinner.Desktop is not there" >&2; exit 1; }
[ -f "$publish/desktop/$name.desktop" ] || { echo "error: $publish/desktop holds no menu entry" >&2; exit 1; }

umask 022
stage=$(mktemp -d)
trap 'rm -rf "$stage"' EXIT
root="$stage/root"
lib="$root/usr/lib/$name"
doc="$root/usr/share/doc/$name"
mkdir -p "$root/DEBIAN" "$lib" "$root/usr/bin" "$root/usr/share/applications" "$doc" "$root/usr/share/man/man6"

# The game, without what only developers or the per-user install want: debugging symbols, the
# desktop files (installed below in their system places) and the per-user install script.
(cd "$publish" && find . -type f ! -name '*.pdb' ! -name '*.dbg' ! -name '*.deb' ! -name install-desktop-entry.sh ! -path './desktop/*') |
    while IFS= read -r file; do
        mkdir -p "$lib/$(dirname "$file")"
        cp "$publish/$file" "$lib/$file"
    done
# Shared libraries beside the executable (a Native AOT build's window library) go in without their
# symbols, as Debian asks; the executable itself is stripped by the build (and a single-file
# bundle must not be touched).
if command -v strip >/dev/null 2>&1; then
    find "$lib" -type f -name '*.so*' -exec strip --strip-unneeded --remove-section=.comment --remove-section=.note {} \;
fi
find "$lib" -type d -exec chmod 755 {} +
find "$lib" -type f -exec chmod 644 {} +
chmod 755 "$lib/SpaceSpinner.Desktop"
# The launcher, on every PATH (root's too); and where Debian keeps its games, as its policy asks.
mkdir -p "$root/usr/games"
ln -s "../lib/$name/SpaceSpinner.Desktop" "$root/usr/bin/$name"
ln -s "../lib/$name/SpaceSpinner.Desktop" "$root/usr/games/$name"

# The menu entry starts the launcher by its name on the PATH.
sed "s|^Exec=.*|Exec=$name|" "$publish/desktop/$name.desktop" > "$root/usr/share/applications/$name.desktop"
chmod 644 "$root/usr/share/applications/$name.desktop"
for png in "$publish"/desktop/icons/hicolor/*/apps/$name.png; do
    size=$(basename "$(dirname "$(dirname "$png")")")
    mkdir -p "$root/usr/share/icons/hicolor/$size/apps"
    install -m 644 "$png" "$root/usr/share/icons/hicolor/$size/apps/$name.png"
done

# The copyright file: the game, what the self-contained build carries inside it (the .NET
# runtime, the window library and its C# binding, the D-Bus library), and the font, whose own
# machine-readable licence is copied in as it is.
{
    cat <<EOF
Format: https://www.debian.org/doc/packaging-manuals/copyright-format/1.0/
Upstream-Name: SpaceSpinner
Upstream-Contact: $maintainer

Files: *
Copyright: the SpaceSpinner developers
License: SpaceSpinner
 All rights reserved by the SpaceSpinner developers. The game may be played as
 it is distributed; no other licence is granted.

Files: usr/lib/$name/SpaceSpinner.Desktop
Copyright: the SpaceSpinner developers
 .NET Foundation and Contributors (the .NET runtime, built in)
 raylib-cs (the window library raylib and its C# binding, built in)
 Tom Deseyn (Tmds.DBus.Protocol, built in)
License: SpaceSpinner and MIT and Zlib
 The game's own code is under the SpaceSpinner licence above; the parts built
 into the executable are under the MIT and zlib licences below.

License: MIT
 Permission is hereby granted, free of charge, to any person obtaining a copy
 of this software and associated documentation files (the "Software"), to deal
 in the Software without restriction, including without limitation the rights
 to use, copy, modify, merge, publish, distribute, sublicense, and/or sell
 copies of the Software, and to permit persons to whom the Software is
 furnished to do so, subject to the following conditions:
 .
 The above copyright notice and this permission notice shall be included in
 all copies or substantial portions of the Software.
 .
 THE SOFTWARE IS PROVIDED "AS IS", WITHOUT WARRANTY OF ANY KIND, EXPRESS OR
 IMPLIED, INCLUDING BUT NOT LIMITED TO THE WARRANTIES OF MERCHANTABILITY,
 FITNESS FOR A PARTICULAR PURPOSE AND NONINFRINGEMENT. IN NO EVENT SHALL THE
 AUTHORS OR COPYRIGHT HOLDERS BE LIABLE FOR ANY CLAIM, DAMAGES OR OTHER
 LIABILITY, WHETHER IN AN ACTION OF CONTRACT, TORT OR OTHERWISE, ARISING FROM,
 OUT OF OR IN CONNECTION WITH THE SOFTWARE OR THE USE OR OTHER DEALINGS IN THE
 SOFTWARE.

License: Zlib
 This software is provided 'as-is', without any express or implied warranty.
 In no event will the authors be held liable for any damages arising from the
 use of this software.
 .
 Permission is granted to anyone to use this software for any purpose,
 including commercial applications, and to alter it and redistribute it
 freely, subject to the following restrictions:
 .
 1. The origin of this software must not be misrepresented; you must not
 claim that you wrote the original software. If you use this software in a
 product, an acknowledgment in the product documentation would be appreciated
 but is not required.
 2. Altered source versions must be plainly marked as such, and must not be
 misrepresented as being the original software.
 3. This notice may not be removed or altered from any source distribution.

EOF
    # The font's stanzas, its files named by where the package puts them.
    sed -n '/^Files:/,$p' "$publish/fonts/LICENSE" | sed "s|^Files: \*|Files: usr/lib/$name/fonts/*|"
} > "$doc/copyright"

when=$(date -u -R ${SOURCE_DATE_EPOCH:+-d "@$SOURCE_DATE_EPOCH"})
cat > "$stage/changelog" <<EOF
$name ($version) unstable; urgency=medium

  * SpaceSpinner $version for Debian and Ubuntu.

 -- $maintainer  $when
EOF
gzip -9n -c "$stage/changelog" > "$doc/changelog.gz"

sed "s|@VERSION@|$version|" "$here/space-spinner.6" | gzip -9n -c > "$root/usr/share/man/man6/$name.6.gz"

# The self-contained .NET runtime is built with its own zlib (for System.IO.Compression); it is
# part of the runtime's build, not a copy of the system's library the package could use instead.
mkdir -p "$root/usr/share/lintian/overrides"
cat > "$root/usr/share/lintian/overrides/$name" <<EOF
# The .NET runtime built into the game carries its own zlib.
$name: embedded-library zlib [usr/lib/$name/*]
EOF
chmod 644 "$root/usr/share/lintian/overrides/$name"

# What the game needs of the system: the C and C++ runtime libraries of the .NET runtime, GL and
# the X libraries the window library opens, and a sound library (ALSA; PulseAudio is used where
# it runs). Where dpkg-shlibdeps knows the executable's processor, it gives the C libraries'
# lowest versions.
libs="libc6, libgcc-s1, libstdc++6"
if command -v dpkg-shlibdeps >/dev/null 2>&1; then
    mkdir -p "$stage/shlibs/debian"
    touch "$stage/shlibs/debian/control"
    if found=$(cd "$stage/shlibs" && dpkg-shlibdeps -O "$lib/SpaceSpinner.Desktop" 2>/dev/null); then
        found=${found#shlibs:Depends=}
        [ -n "$found" ] && libs="$found"
    fi
fi
case "$libs" in *libstdc++6*) ;; *) libs="$libs, libstdc++6" ;; esac
depends="$libs, libgl1, libx11-6, libxcursor1, libxi6, libxinerama1, libxrandr2, libasound2t64 | libasound2"
size=$(du -sk --apparent-size "$root/usr" | cut -f1)

cat > "$root/DEBIAN/control" <<EOF
Package: $name
Version: $version
Architecture: $arch
Maintainer: $maintainer
Installed-Size: $size
Depends: $depends
Recommends: libgl1-mesa-dri, libpulse0
Section: games
Priority: optional
Description: casual game: spin a fidget spinner floating in space
 SpaceSpinner is a casual game for one player. Swipe across the spinner to
 push it, keep it turning against the clock, and earn coins for fast spins
 that buy new spinner designs. Daily rewards, missions and awards keep the
 next round interesting.
 .
 It opens a window of its own on an X11 desktop (or XWayland) and plays its
 sounds through ALSA or PulseAudio.
EOF

(cd "$root" && find usr -type f -exec md5sum {} + | sort -k 2 > DEBIAN/md5sums)
chmod 644 "$root/DEBIAN/md5sums"

mkdir -p "$(dirname "$output")"
dpkg-deb --root-owner-group -Zxz --build "$root" "$output" >/dev/null
echo "Debian package written to $output"
