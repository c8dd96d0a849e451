#!/usr/bin/env bash
# Runs every test of Deepcast. Installs the Debian packages the tests need when they are missing
# (the window tests use Xvfb and xdotool and read servers' databases with sqlite3, the server tests
# PostgreSQL, chromium and openssl),
# then runs the whole test suite. Extra arguments go to `dotnet test`.
set -euo pipefail
cd "$(dirname "$0")"

packages=(xvfb xdotool x11-apps imagemagick postgresql chromium openssl sqlite3 fonts-dejavu-core libgl1 libglx-mesa0 libasound2)
missing=()
for p in "${packages[@]}"; do
  dpkg -s "$p" >/dev/null 2>&1 || missing+=("$p")
done
if [ ${#missing[@]} -gt 0 ]; then
  echo "Installing missing Debian packages: ${missing[*]}"
  sudo_cmd=""
  [ "$(id -u)" -ne 0 ] && sudo_cmd="sudo"
  $sudo_cmd apt-get update -qq
  DEBIAN_FRONTEND=noninteractive $sudo_cmd apt-get install -y -qq "${missing[@]}"
fi

mkdir -p test-artifacts
log=test-artifacts/dotnet-test.log
set +e
dotnet test Deepcast.slnx -c Release "$@" 2>&1 | tee "$log"
status=${PIPESTATUS[0]}
set -e

# One closing line over all test projects.
awk '/^(Passed!|Failed!)/ {
       for (i = 1; i <= NF; i++) {
         if ($i == "Failed:") f += $(i+1) + 0; if ($i == "Passed:") p += $(i+1) + 0; if ($i == "Skipped:") s += $(i+1) + 0
       }
     }
     END { printf "tests: %d passed, %d failed, %d skipped\n", p, f, s }' "$log"
exit "$status"
