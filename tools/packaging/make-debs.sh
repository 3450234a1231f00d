#!/usr/bin/env bash
# Makes the two Debian packages from published linux-x64 releases with dpkg-deb:
#   pelomar        the app in /opt/pelomar, `pelomar` on PATH, a menu entry and its icon
#   pelomar-school the school server in /opt/pelomar-school as the systemd service
#                  pelomar-school.service, settings in /etc/pelomar-school, data in /var/lib/pelomar-school
# usage: make-debs.sh VERSION APP_DIR SERVER_DIR OUT_DIR
set -euo pipefail
version=$1 app=$2 server=$3 out=$4
here=$(cd "$(dirname "$0")" && pwd)
repo=$(cd "$here/../.." && pwd)
stage=$out/.deb
rm -rf "$stage"
mkdir -p "$stage"

# Files readable by all, folders and programs executable; dpkg-deb records root as owner.
normalise() {
  find "$1" -type d -exec chmod 0755 {} +
  find "$1" -type f -exec chmod 0644 {} +
}

runtime_depends="libc6 (>= 2.31), libgcc-s1, libstdc++6, libssl3 | libssl3t64, libicu72 | libicu74 | libicu76"

control() { # package summary description depends [extra fields]
  local dir=$1/DEBIAN
  mkdir -p "$dir"
  {
    echo "Package: $2"
    echo "Version: $version"
    echo "Architecture: amd64"
    echo "Maintainer: Pelomar developers <pelomar@localhost>"
    echo "Installed-Size: $(du -sk --exclude=DEBIAN "$1" | cut -f1)"
    echo "Depends: $5"
    [ -n "${6:-}" ] && echo "$6"
    echo "Section: education"
    echo "Priority: optional"
    echo "Homepage: https://pelomar.invalid/"
    echo "Description: $3"
    echo "$4" | fold -s -w 78 | sed 's/^/ /; s/ *$//'
  } >"$dir/control"
}

# --- the app ---
p=$stage/pelomar
mkdir -p "$p/opt/pelomar" "$p/usr/bin" "$p/usr/share/applications" "$p/usr/share/icons/hicolor/256x256/apps" "$p/usr/share/doc/pelomar"
cp -a "$app/." "$p/opt/pelomar/"
cp "$here/pelomar/pelomar.desktop" "$p/usr/share/applications/pelomar.desktop"
cp "$repo/assets/ui/app_icon.png" "$p/usr/share/icons/hicolor/256x256/apps/pelomar.png"
cp "$repo/README.md" "$p/usr/share/doc/pelomar/README.md"
normalise "$p"
chmod 0755 "$p/opt/pelomar/Pelomar.Desktop" "$p/opt/pelomar/createdump"
ln -s /opt/pelomar/Pelomar.Desktop "$p/usr/bin/pelomar"
control "$p" pelomar "classroom app for kindergarten and primary schools" \
  "Children, through a parent account, draw on the school's worksheet pages and hand them in; teachers mark pages, assign worksheets and take attendance. Started with no settings it opens a bundled demo school." \
  "$runtime_depends, libgl1, libgl1-mesa-dri, libx11-6, libxrandr2, libxinerama1, libxcursor1, libxi6, libopenal1" \
  "Recommends: libasound2 | libasound2t64"
dpkg-deb --root-owner-group -Zxz -z6 --build "$p" "$out/pelomar_${version}_amd64.deb" >/dev/null

# --- the school server ---
s=$stage/pelomar-school
mkdir -p "$s/opt/pelomar-school" "$s/usr/bin" "$s/usr/lib/systemd/system" "$s/etc/pelomar-school" "$s/usr/share/doc/pelomar-school"
cp -a "$server/." "$s/opt/pelomar-school/"
cp "$here/pelomar-school/pelomar-school.service" "$s/usr/lib/systemd/system/pelomar-school.service"
cp "$here/pelomar-school/pelomar-school.conf" "$s/etc/pelomar-school/pelomar-school.conf"
cp "$repo/src/Pelomar.SchoolServer/README.md" "$s/usr/share/doc/pelomar-school/README.md"
normalise "$s"
chmod 0755 "$s/opt/pelomar-school/Pelomar.SchoolServer" "$s/opt/pelomar-school/createdump"
ln -s /opt/pelomar-school/Pelomar.SchoolServer "$s/usr/bin/pelomar-school"
control "$s" pelomar-school "school server for the Pelomar classroom app" \
  "Answers the app's requests, keeps every pupil's handed-in pages, marks and attendance in one SQLite file and serves the web portal with its QR sign-in. Runs as the systemd service pelomar-school; settings in /etc/pelomar-school/pelomar-school.conf, data in /var/lib/pelomar-school." \
  "$runtime_depends, adduser"
mkdir -p "$s/DEBIAN"
echo /etc/pelomar-school/pelomar-school.conf >"$s/DEBIAN/conffiles"
install -m 0755 "$here/pelomar-school/postinst" "$here/pelomar-school/prerm" "$here/pelomar-school/postrm" "$s/DEBIAN/"
dpkg-deb --root-owner-group -Zxz -z6 --build "$s" "$out/pelomar-school_${version}_amd64.deb" >/dev/null
rm -rf "$stage"
