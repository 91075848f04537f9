#!/usr/bin/env bash
# Installs the system packages the game and its tests need, only when something is missing.
# Usage: tools/ensure-system.sh [window|test]
set -euo pipefail
mode="${1:-window}"

need=()
have_pkg() { dpkg-query -W -f='${Status}' "$1" 2>/dev/null | grep -q 'install ok installed'; }

# The window library loads X11 and GL at run time, so their packages are listed here rather than found by ldd.
for p in libgl1 libgl1-mesa-dri libglx-mesa0 libegl1 libx11-6 libx11-xcb1 libxext6 libxrandr2 libxi6 libxcursor1 libxinerama1 libxxf86vm1 \
         libasound2 fontconfig fonts-dejavu-core fonts-noto-cjk; do
  have_pkg "$p" || need+=("$p")
done
if [ "$mode" = test ]; then
  # the notification tests start a private session bus of their own
  for p in xvfb xauth dbus; do have_pkg "$p" || need+=("$p"); done
  # the cluster tests start private Redis and PostgreSQL instances
  for p in redis-server postgresql; do have_pkg "$p" || need+=("$p"); done
  # the listen-queue test reads the kernel's own figure with ss
  have_pkg iproute2 || need+=(iproute2)
  # the operators' console is tested in the system's headless browser (nothing downloads one of its own)
  have_pkg chromium || need+=(chromium)
  # the package test checks the .deb with the desktop's own validators
  for p in desktop-file-utils appstream; do have_pkg "$p" || need+=("$p"); done
  # the tests are run under other locales too (LANG=ko_KR.UTF-8 ./test), so those locales must exist
  have_pkg locales || need+=(locales)
fi
command -v dotnet >/dev/null 2>&1 || { echo "dotnet SDK 10 is required on PATH" >&2; exit 1; }

if [ ${#need[@]} -gt 0 ]; then
  echo "installing system packages: ${need[*]}"
  sudo=""
  if [ "$(id -u)" -ne 0 ]; then sudo="sudo"; fi
  export DEBIAN_FRONTEND=noninteractive
  $sudo apt-get update -qq
  # libasound2 was renamed on newer Debian; take whichever exists
  pkgs=()
  for p in "${need[@]}"; do
    if [ "$p" = libasound2 ] && ! apt-cache show libasound2 >/dev/null 2>&1; then p=libasound2t64; fi
    pkgs+=("$p")
  done
  $sudo apt-get install -y -qq --no-install-recommends "${pkgs[@]}" >/dev/null
fi

# Locales the tests are tried under, generated once; the tests fix their own culture, this only lets a shell ask for them.
if [ "$mode" = test ]; then
  want=()
  for l in en_US ko_KR de_DE; do
    locale -a 2>/dev/null | grep -qix "$l.utf-\?8" || want+=("$l")
  done
  if [ ${#want[@]} -gt 0 ] && [ -f /etc/locale.gen ] && command -v locale-gen >/dev/null 2>&1; then
    echo "generating locales: ${want[*]}"
    sudo=""
    if [ "$(id -u)" -ne 0 ]; then sudo="sudo"; fi
    for l in "${want[@]}"; do
      grep -qE "^#? *$l\.UTF-8 UTF-8$" /etc/locale.gen || echo "$l.UTF-8 UTF-8" | $sudo tee -a /etc/locale.gen >/dev/null
    done
    # locale-gen reads the uncommented lines only
    $sudo sed -i -E "s/^# *((en_US|ko_KR|de_DE)\.UTF-8 UTF-8)$/\1/" /etc/locale.gen
    $sudo locale-gen >/dev/null
  fi
fi
