#!/usr/bin/env bash
# Installs what the game, its tests and its loopback peers need on a fresh Debian machine.
# Each file in setup.d/ adds the needs of one area; all are idempotent.
set -euo pipefail
here="$(cd "$(dirname "$0")" && pwd)"
SUDO=""
if [ "$(id -u)" != "0" ] && command -v sudo >/dev/null 2>&1; then SUDO="sudo"; fi
export SUDO
apt_updated=0
apt_need() {
  local missing=()
  for p in "$@"; do dpkg -s "$p" >/dev/null 2>&1 || missing+=("$p"); done
  [ ${#missing[@]} -eq 0 ] && return 0
  if [ $apt_updated -eq 0 ]; then $SUDO apt-get update -qq >/dev/null; apt_updated=1; fi
  DEBIAN_FRONTEND=noninteractive $SUDO apt-get install -y -qq "${missing[@]}" >/dev/null
  apt_installed+=" ${missing[*]} "
}
export -f apt_need 2>/dev/null || true
apt_installed=""
# A server package (PostgreSQL, nginx) whose tests start their own instance on loopback: the system-wide service
# that installing it enables and starts is not wanted. Installed by this run: stopped and disabled. Already on the
# machine: left as it is, and said so if it runs or starts at boot.
no_system_service() {
  local package="$1" service="$2" systemd=0
  [ -d /run/systemd/system ] && systemd=1
  if [[ "$apt_installed" == *" $package "* ]]; then
    if [ $systemd -eq 1 ]; then $SUDO systemctl disable --now "$service" >/dev/null 2>&1 || true
    else
      $SUDO service "$service" stop >/dev/null 2>&1 || true
      command -v update-rc.d >/dev/null 2>&1 && { $SUDO update-rc.d "$service" disable >/dev/null 2>&1 || true; }
    fi
    return 0
  fi
  local state=""
  if [ $systemd -eq 1 ]; then
    systemctl is-active --quiet "$service" 2>/dev/null && state="running"
    systemctl is-enabled --quiet "$service" 2>/dev/null && state="${state:+$state and }enabled at boot"
  elif service "$service" status >/dev/null 2>&1; then state="running"
  fi
  [ -z "$state" ] || echo "setup: the system service $service is $state; the tests start their own and do not need it."
}
for f in "$here"/setup.d/*.sh; do
  [ -e "$f" ] || continue
  # shellcheck source=/dev/null
  source "$f"
done
