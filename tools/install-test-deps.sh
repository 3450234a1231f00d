#!/usr/bin/env bash
# Installs the Debian packages the test suite needs: Xvfb for the window tests, xdotool for
# real X input, xwd (x11-apps) for pictures of another process's window, Chromium for the portal page test, an ALSA null device config is made by the
# tests themselves. Safe to run again; does nothing when everything is present.
set -euo pipefail
need=()
command -v xvfb-run >/dev/null || need+=(xvfb xauth)
command -v xdotool >/dev/null || need+=(xdotool)
command -v xwd >/dev/null || need+=(x11-apps)
command -v chromium >/dev/null || need+=(chromium)
command -v espeak-ng >/dev/null || true
dpkg -s libgl1-mesa-dri >/dev/null 2>&1 || need+=(libgl1-mesa-dri)
dpkg -s libgl1 >/dev/null 2>&1 || need+=(libgl1)
[ ${#need[@]} -eq 0 ] && exit 0
SUDO=""
[ "$(id -u)" -ne 0 ] && SUDO="sudo"
echo "installing test packages: ${need[*]}"
export DEBIAN_FRONTEND=noninteractive
$SUDO apt-get update -qq
$SUDO apt-get install -y -qq --no-install-recommends "${need[@]}" >/dev/null
