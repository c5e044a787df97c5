#!/bin/sh
# Starts Volthaven from wherever this folder was unpacked.
here=$(dirname "$(readlink -f "$0")")
exec "$here/lib/volthaven" "$@"
