#!/usr/bin/env bash
# Installs what Torvane needs on a fresh Debian or Ubuntu machine, where it is missing:
# a font for the UI, the X virtual framebuffer and helpers for the window tests, the desktop entry checker, and the NuGet packages.
set -euo pipefail
cd "$(dirname "$0")/.."

packages=(fonts-dejavu-core xvfb xauth xdotool imagemagick desktop-file-utils)
missing=()
for p in "${packages[@]}"; do
  dpkg-query -W -f='${Status}' "$p" 2>/dev/null | grep -q "install ok installed" || missing+=("$p")
done
if [ ${#missing[@]} -gt 0 ]; then
  if command -v apt-get >/dev/null 2>&1; then
    sudo=""
    [ "$(id -u)" -eq 0 ] || sudo="sudo"
    echo "setup: installing ${missing[*]}"
    $sudo apt-get update -qq
    DEBIAN_FRONTEND=noninteractive $sudo apt-get install -y -qq --no-install-recommends "${missing[@]}" >/dev/null
  else
    echo "setup: please install ${missing[*]} with your package manager" >&2
  fi
fi

command -v dotnet >/dev/null 2>&1 || { echo "setup: the .NET 10 SDK is needed (https://dot.net)" >&2; exit 2; }
dotnet restore Torvane.slnx --verbosity quiet
