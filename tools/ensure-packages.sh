#!/usr/bin/env bash
# Installs the Debian packages the build, the window and the tests need, only when one is missing.
# Each area lists its packages in tools/packages/<area>.txt (names separated by blanks, # comments).
set -euo pipefail
cd "$(dirname "$0")"

needed=()
for list in packages/*.txt; do
  while read -r line; do
    line="${line%%#*}"
    for pkg in $line; do needed+=("$pkg"); done
  done < "$list"
done

missing=()
for pkg in "${needed[@]}"; do
  if ! dpkg-query -W -f='${Status}' "$pkg" 2>/dev/null | grep -q "install ok installed"; then
    missing+=("$pkg")
  fi
done

if [ ${#missing[@]} -eq 0 ]; then
  exit 0
fi

if [ "$(id -u)" -eq 0 ]; then
  echo "Installing: ${missing[*]}"
  export DEBIAN_FRONTEND=noninteractive
  apt-get -o DPkg::Lock::Timeout=600 update -qq
  apt-get -o DPkg::Lock::Timeout=600 install -y -qq --no-install-recommends "${missing[@]}" >/dev/null
else
  echo "Missing Debian packages: ${missing[*]}" >&2
  echo "Run: sudo apt-get update && sudo apt-get install -y ${missing[*]}" >&2
  exit 1
fi
