# Sourced by scripts/test: Debian's chromium for the browser tests (the wallet's checkout page),
# driven through Microsoft.Playwright with its executable path set to this chromium.
need_apt chromium chromium || echo "scripts/test: WARNING: chromium unavailable; the browser tests will fail"
