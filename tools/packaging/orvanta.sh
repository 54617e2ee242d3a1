#!/bin/sh
# Starts Orvanta from this folder; options go to the game (./orvanta.sh --help lists them).
here="$(cd "$(dirname "$0")" && pwd)"
exec "$here/Orvanta.Desktop" "$@"
