# Shared set-up for ./run-game and ./run-tests: installs what is missing, then builds.
# Safe to run again: it only installs packages that are not there yet.
set -euo pipefail

ROOT="$(cd "$(dirname "${BASH_SOURCE[0]}")/.." && pwd)"
SOLUTION="$ROOT/ClientLayer.slnx"

# Debian packages the build, the game and the tests use.
APT_PACKAGES=(
  libluajit-5.1-2 libluajit-5.1-dev lua-cjson lua-lpeg lua-socket
  gcc libc6-dev
  xvfb xauth libgl1-mesa-dri libglx-mesa0 libegl1 libegl-mesa0 libgl1
  libx11-6 libxext6 libxcursor1 libxi6 libxrandr2 libxfixes3 libxss1
  fontconfig fonts-dejavu-core fonts-noto-cjk
  openssl zip unzip zlib1g python3 sox
  nginx curl
)

missing_packages() {
  local p
  for p in "${APT_PACKAGES[@]}"; do
    dpkg-query -W -f='${Status}' "$p" 2>/dev/null | grep -q 'install ok installed' || printf '%s ' "$p"
  done
}

install_packages() {
  local missing
  missing="$(missing_packages)"
  missing="${missing% }"
  [ -z "$missing" ] && return 0
  if [ "$(id -u)" -eq 0 ]; then
    echo "setup: installing $missing"
    export DEBIAN_FRONTEND=noninteractive
    if ! apt-get install -y -qq --no-install-recommends $missing >/dev/null 2>&1; then
      apt-get update -qq
      apt-get install -y -qq --no-install-recommends $missing
    fi
  else
    echo "setup: these Debian packages are missing; install them with:"
    echo "  sudo apt-get install -y $missing"
    exit 1
  fi
}

require_dotnet() {
  if ! command -v dotnet >/dev/null 2>&1; then
    echo "setup: the .NET 10 SDK is missing (dotnet is not on PATH); install it, then run this again."
    exit 1
  fi
}

build_solution() {
  local config="${1:-Debug}"
  dotnet build "$SOLUTION" -c "$config" -nologo -v quiet "-clp:ErrorsOnly;NoSummary"
}

install_packages
require_dotnet
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1 DOTNET_SKIP_FIRST_TIME_EXPERIENCE=1
