#!/usr/bin/env bash
# The linker of an arm64 ahead-of-time build made on amd64: Debian's cross gcc, which knows its target already
# and refuses the --target option that the build passes (for clang).
args=()
for arg in "$@"; do
  [[ $arg == --target=* ]] || args+=("$arg")
done
exec aarch64-linux-gnu-gcc "${args[@]}"
