#!/usr/bin/env bash
# Saves the README's screenshots of the content editor: headless Chromium at a tablet's 768 x 1024, taken by the
# editor's browser test as it builds, publishes and checks a tour (tour list, tour, station form, publish findings).
set -euo pipefail
cd "$(dirname "$0")/../.."
out=docs/screenshots
CICERONE_GUIDE_SCREENSHOTS="$PWD/$out" dotnet test tests/Cicerone.Tests --filter "FullyQualifiedName~EditorBrowserTests.An_editor_builds" -v q -nologo >/dev/null
ls "$out"/editor-*.png
