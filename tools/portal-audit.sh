#!/usr/bin/env bash
# Grows a school (3 classes x 25 pupils x 30 worksheets through the API, about half a minute) and
# audits every kind of portal page on it in headless Chromium: axe-core's rules, and Lighthouse's
# four categories as a phone and as a desktop. Prints a table of the scores; ends with 1 when a page
# breaks an axe rule or scores below 95. Each Lighthouse report is kept in TestResults/portal-audit.
#   tools/portal-audit.sh [--size 3x25x30] [--no-lighthouse] [--reports DIR]
set -euo pipefail
cd "$(dirname "$0")/.."
bash tools/install-test-deps.sh
dotnet build tools/PortalAudit/PortalAudit.csproj -c Release -nologo -v q
exec dotnet run -c Release --no-build --project tools/PortalAudit -- "$@"
