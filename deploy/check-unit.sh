#!/usr/bin/env bash
# Checks the back end's systemd unit with systemd-analyze verify. The program it starts is installed
# only on the studio's server, so the check points ExecStart at a stand-in program of the same name.
set -euo pipefail
here="$(cd "$(dirname "$0")" && pwd)"
tmp="$(mktemp -d)"
trap 'rm -rf "$tmp"' EXIT
mkdir -p "$tmp/bin"
printf '#!/bin/sh\n' > "$tmp/bin/SevenTails.Backend"
chmod +x "$tmp/bin/SevenTails.Backend"
sed "s#/opt/seventails-backend/SevenTails.Backend#$tmp/bin/SevenTails.Backend#" "$here/seventails-backend.service" > "$tmp/seventails-backend.service"
systemd-analyze verify "$tmp/seventails-backend.service"
echo "seventails-backend.service: verified"
