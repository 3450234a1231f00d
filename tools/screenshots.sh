#!/usr/bin/env bash
# Takes a screenshot of every screen of the app: runs the screen window tests (the child's and
# the teacher's roads against the bundled demo school, attendance, QR sign-in, gallery) and the
# drawing window tests inside Xvfb. The pictures land in TestResults/screens (not committed).
set -euo pipefail
cd "$(dirname "$0")/.."
bash tools/install-test-deps.sh || echo "warning: could not install test packages" >&2
out=TestResults/screens
rm -rf "$out"
mkdir -p "$out"
xvfb-run -a -s "-screen 0 1920x1080x24" dotnet test tests/Pelomar.WindowTests -nologo \
  --filter "FullyQualifiedName~ScreensWindowTests|FullyQualifiedName~DrawingWindowTests|FullyQualifiedName~DrawingMarkWindowTests"
echo "screenshots in $out:"
ls -1 "$out"
