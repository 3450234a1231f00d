#!/usr/bin/env bash
# Installs the Debian packages the test suite needs: Xvfb for the window tests, xdotool for
# real X input, xwd (x11-apps) for pictures of another process's window, Chromium for the portal page test, PostgreSQL for the school-server tests on a second engine, an ALSA null device config is made by the
# tests themselves. Safe to run again; does nothing when everything is present.
set -euo pipefail
need=()
command -v xvfb-run >/dev/null || need+=(xvfb xauth)
command -v xdotool >/dev/null || need+=(xdotool)
command -v xwd >/dev/null || need+=(x11-apps)
command -v chromium >/dev/null || need+=(chromium)
# tools/package.sh zips the Windows releases; the server package uses adduser; the package test
# checks the unit with systemd-analyze and the menu entry with desktop-file-validate.
command -v zip >/dev/null || need+=(zip)
command -v adduser >/dev/null || need+=(adduser)
command -v systemd-analyze >/dev/null || need+=(systemd)
command -v desktop-file-validate >/dev/null || need+=(desktop-file-utils)
# A CJK face, so the portal pictures show pupils' Chinese names rather than empty boxes.
dpkg -s fonts-droid-fallback >/dev/null 2>&1 || need+=(fonts-droid-fallback)
command -v espeak-ng >/dev/null || true
# PostgreSQL's server programs for the school-server tests' second pass (tools/postgres-cluster.sh)
ls /usr/lib/postgresql/*/bin/initdb >/dev/null 2>&1 || command -v initdb >/dev/null || need+=(postgresql)
# s3rver (npm) stands in for an S3-compatible store in the school-server tests (tools/s3-store.sh)
command -v npm >/dev/null || need+=(nodejs npm)
dpkg -s libgl1-mesa-dri >/dev/null 2>&1 || need+=(libgl1-mesa-dri)
dpkg -s libgl1 >/dev/null 2>&1 || need+=(libgl1)
# OpenAL Soft, whose capture API is the app's microphone (a dependency of the app's Debian package too).
dpkg -s libopenal1 >/dev/null 2>&1 || need+=(libopenal1)
# The X libraries raylib loads, which the app's Debian package depends on (the package test installs it).
for lib in libx11-6 libxrandr2 libxinerama1 libxcursor1 libxi6; do dpkg -s "$lib" >/dev/null 2>&1 || need+=("$lib"); done
SUDO=""
[ "$(id -u)" -ne 0 ] && SUDO="sudo"
if [ ${#need[@]} -gt 0 ]; then
  echo "installing test packages: ${need[*]}"
  export DEBIAN_FRONTEND=noninteractive
  $SUDO apt-get update -qq
  $SUDO apt-get install -y -qq --no-install-recommends "${need[@]}" >/dev/null
fi
if ! command -v s3rver >/dev/null; then
  echo "installing s3rver from npm"
  $SUDO npm install -g --no-fund --no-audit s3rver@3.7.1 >/dev/null
fi
# axe-core checks every kind of portal page in chromium (PortalAxeBrowserTests, tools/portal-audit.sh);
# Lighthouse scores them in tools/portal-audit.sh.
npm_root=$(npm root -g)
if [ ! -f "$npm_root/axe-core/axe.min.js" ]; then
  echo "installing axe-core from npm"
  $SUDO npm install -g --no-fund --no-audit axe-core@4.10.3 >/dev/null
fi
if [ ! -f "$npm_root/lighthouse/cli/index.js" ]; then
  echo "installing lighthouse from npm"
  $SUDO npm install -g --no-fund --no-audit lighthouse@12.2.3 >/dev/null
fi
