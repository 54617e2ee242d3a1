#!/bin/sh
# The Orvanta game backend. Without arguments it serves on http://127.0.0.1:5080 with its SQLite database
# orvanta.db in the current folder; arguments go to the server (./orvanta-server.sh --help lists its
# commands: serve, the operator's accounts and settings, ...).
here="$(cd "$(dirname "$0")" && pwd)"
[ $# -gt 0 ] || set -- serve
exec "$here/Orvanta.Server" "$@"
