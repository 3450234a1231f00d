#!/usr/bin/env bash
# Saves a picture of every screen of the app into screenshots/ (git-ignored), so anyone can look
# at them: runs the end-to-end tests (the built program's own window, and the teacher's and the
# child's road through the installed app), the screen window tests and the drawing window tests
# inside Xvfb against the bundled demo school, then copies what they photographed and writes
# screenshots/INDEX.md naming the picture of each screen. Exits non-zero when a test failed or a
# screen has no picture.
set -uo pipefail
cd "$(dirname "$0")/.."
bash tools/install-test-deps.sh || echo "warning: could not install test packages" >&2
out=screenshots
shots=TestResults/screens
rm -rf "$out" "$shots"
mkdir -p "$out"

status=0
xvfb-run -a -s "-screen 0 1920x1080x24" dotnet test tests/Pelomar.WindowTests -nologo -v q \
  --filter "FullyQualifiedName~EndToEnd|FullyQualifiedName~ScreensWindowTests|FullyQualifiedName~ScreensReachWindowTests|FullyQualifiedName~ScreensMarkingWindowTests|FullyQualifiedName~DrawingWindowTests|FullyQualifiedName~DrawingMarkWindowTests|FullyQualifiedName~ScreensFourByThree" \
  || status=1
# The portal's signed-in pages in headless chromium, each at a phone's 360 and a desktop's 1920 pixels wide.
dotnet test tests/Pelomar.SchoolServer.Tests -nologo -v q --filter "FullyQualifiedName~PortalViewBrowserTests" || status=1
cp "$shots"/*.png "$out"/ 2>/dev/null

# Each screen and the picture that shows it (the first one found of each row).
screens=(
  "sign-in (the program's own 1280x720 window)|program-login"
  "sign-in|e2e-1-login screens-login"
  "unit selection in a 4:3 program window (the levels in a row above the list)|program-4x3-units-theme"
  "home, parent|e2e-2-home-parent screens-home-parent program-home-parent"
  "home, parent, the child's portrait and name, My work|screens-home-parent-child"
  "My work, the child's handed-in pages with their rewards|screens-my-work"
  "My work, a page at full size|screens-my-work-page"
  "notepad for a child, its own stickers open|screens-notepad-stickers-open"
  "notepad for a child, a sticker placed|screens-notepad-sticker"
  "home, parent, in a 4:3 window|screens-4x3-home-parent-child"
  "My work in a 4:3 window|screens-4x3-my-work"
  "My work, a page at full size in a 4:3 window|screens-4x3-my-work-page"
  "home, staff|e2e-1-home-staff screens-home-staff"
  "home, staff, one-time assignment note|screens-home-staff-prompt"
  "side menu, staff|screens-home-side-menu"
  "side menu, parent|e2e-2-side-menu-parent screens-home-side-menu-parent"
  "help panel (read aloud by its speaker button)|screens-home-help"
  "home, keyboard focus ring after Tab|screens-home-focus-ring"
  "sign-out hint after a short press (sign-out needs a two-second hold)|screens-sign-out-hint"
  "sign-out question while pages wait to be sent|e2e-4-sign-out-question"
  "unit selection|e2e-1-units-theme-level1 screens-units-theme-level1"
  "unit selection, the assign panel (pupils, due day, take back)|e2e-1-assign-panel screens-units-assign-panel"
  "unit selection, projects|screens-units-steam-projects"
  "unit selection offline, the worksheets saved on the device and Try again|screens-units-offline"
  "unit selection after Try again|screens-units-offline-retried"
  "worksheet, drawing|e2e-2-worksheet-stroke screens-worksheet-stroke"
  "worksheet, the brush's colours open beside its button|screens-worksheet-colours-open"
  "worksheet, the last page with Finish|screens-worksheet-last-page-finish"
  "worksheet, Finish shows the pages not drawn on, as pictures|screens-worksheet-finish-untouched"
  "worksheet, the celebration once the school has the pages|screens-worksheet-finish-celebration"
  "class select|e2e-1-class-select screens-class-select"
  "class select, handed-in pupils|e2e-3-handed-in screens-class-handed-in"
  "worksheet, marking|e2e-3-marked-excellent screens-worksheet-mark-excellent"
  "worksheet, marking a pupil: the name, the chosen grade on its button, Next pupil|screens-worksheet-marking-pupil"
  "worksheet, marking the next pupil, Previous pupil|screens-worksheet-marking-next-pupil"
  "attendance|screens-attendance-ticked screens-attendance-list"
  "attendance on the class already chosen, with the day and the count|screens-attendance-chosen-class"
  "QR scan, waiting for a camera|screens-qr-no-camera screens-qr-waiting"
  "QR scan, no camera found|screens-qr-no-camera-found"
  "QR scan, typing the website's short code|screens-qr-typed-code"
  "QR scan, confirm question|program-qr-confirm screens-qr-confirm"
  "portal page in the browser, as the camera sees it|program-qr-portal-page"
  "portal page in the browser, signed in after Yes|program-qr-portal-signed-in"
  "gallery|screens-gallery"
  "portal, a family's worksheets after the school day in the app|e2e-6-portal-worksheets"
  "portal, the page the child drew in the app with the mark the teacher gave there|e2e-6-portal-page"
  "worksheet, marking, showing the mark the teacher gave in the portal|e2e-6-app-shows-portal-mark"
  "portal, a family's worksheets (360 wide)|portal-parent-worksheets-360"
  "portal, a family's worksheets (1920 wide)|portal-parent-worksheets-1920"
  "portal, a handed-in page at full size (360 wide)|portal-parent-page-360"
  "portal, a handed-in page at full size (1920 wide)|portal-parent-page-1920"
  "portal, the child's attendance (360 wide)|portal-parent-attendance-360"
  "portal, the child's attendance (1920 wide)|portal-parent-attendance-1920"
  "portal, project photos (360 wide)|portal-parent-projects-360"
  "portal, project photos (1920 wide)|portal-parent-projects-1920"
  "portal, signed out from the app|portal-signed-out-360"
  "portal, a teacher's classes (360 wide)|portal-teacher-classes-360"
  "portal, a teacher's classes (1920 wide)|portal-teacher-classes-1920"
  "portal, a class at a glance (360 wide)|portal-teacher-class-360"
  "portal, a class at a glance (1920 wide)|portal-teacher-class-1920"
  "portal, a worksheet's hand-ins (360 wide)|portal-teacher-worksheet-360"
  "portal, a worksheet's hand-ins (1920 wide)|portal-teacher-worksheet-1920"
  "portal, a pupil's pages with the marks (360 wide)|portal-teacher-marking-360"
  "portal, a pupil's pages with the marks (1920 wide)|portal-teacher-marking-1920"
  "portal, class attendance (360 wide)|portal-teacher-attendance-360"
  "portal, class attendance (1920 wide)|portal-teacher-attendance-1920"
  "gallery, zoomed in with the wheel|e2e-5-gallery-zoomed"
  "attendance, scrolled with the wheel|e2e-5-attendance-scrolled"
  "notepad|drawing-notepad-stroke-and-sticker"
  "4:3 sign-in|screens-4x3-login"
  "4:3 home, parent|screens-4x3-home-parent"
  "4:3 help panel|screens-4x3-home-help"
  "4:3 side menu, parent|screens-4x3-home-side-menu-parent"
  "4:3 unit selection, the levels in a row above the rows|screens-4x3-units-theme-level1"
  "4:3 worksheet, drawing: the tools in rows under the page|screens-4x3-worksheet-stroke"
  "4:3 worksheet, pen sizes above their button|screens-4x3-worksheet-pensize-open"
  "4:3 worksheet, colours above their button|screens-4x3-worksheet-colorselect-open"
  "4:3 worksheet, stickers above their button|screens-4x3-worksheet-stickers-open"
  "4:3 worksheet, erasers above their button|screens-4x3-worksheet-erasers-open"
  "4:3 worksheet, the erase-all question over the whole screen|screens-4x3-worksheet-erase-all-question"
  "4:3 worksheet, the last page with Finish|screens-4x3-worksheet-last-page-finish"
  "4:3 worksheet, Finish shows the pages not drawn on|screens-4x3-worksheet-finish-untouched"
  "4:3 worksheet, the celebration|screens-4x3-worksheet-finish-celebration"
  "4:3 home, staff|screens-4x3-home-staff"
  "4:3 side menu, staff|screens-4x3-home-side-menu"
  "4:3 class select|screens-4x3-class-select"
  "4:3 unit selection, the assign panel|screens-4x3-units-assign-panel"
  "4:3 class select, handed-in pupils|screens-4x3-class-handed-in"
  "4:3 worksheet, marking|screens-4x3-worksheet-mark-excellent"
  "4:3 attendance|screens-4x3-attendance-list"
  "4:3 QR scan|screens-4x3-qr"
  "4:3 gallery|screens-4x3-gallery"
  "4:3 notepad for a child, its own stickers open|screens-4x3-notepad-stickers-open"
  "4:3 notepad for a child, a sticker placed|screens-4x3-notepad-sticker"
  "4:3 unit selection offline, the worksheets saved on the device and Try again|screens-4x3-units-offline"
  "4:3 QR scan, confirm question|screens-4x3-qr-confirm"
  "4:3 sign-out hint after a short press|screens-4x3-sign-out-hint"
)
{
  echo "# Screenshots"
  echo
  echo "Made by tools/screenshots.sh on $(date -u '+%Y-%m-%d %H:%M UTC'). Every picture of the run is in this folder."
  echo
  echo "| screen | picture |"
  echo "| --- | --- |"
} >"$out/INDEX.md"
for row in "${screens[@]}"; do
  title=${row%%|*}
  found=""
  for name in ${row#*|}; do
    if [ -f "$out/$name.png" ]; then found=$name.png; break; fi
  done
  if [ -n "$found" ]; then
    echo "| $title | [$found]($found) |" >>"$out/INDEX.md"
  else
    echo "| $title | MISSING |" >>"$out/INDEX.md"
    echo "no picture of: $title" >&2
    status=1
  fi
done

echo "$(ls -1 "$out"/*.png 2>/dev/null | wc -l) screenshots in $out (see $out/INDEX.md)"
exit $status
