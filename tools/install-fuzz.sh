#!/usr/bin/env bash
# Installs what the coverage-guided fuzzing of the attack run needs, when missing: afl-fuzz from
# Debian's afl++ package and the `sharpfuzz` dotnet tool, which instruments copies of the assemblies
# for afl. Only tools/fuzz.sh needs them; CI does not. Debian or Ubuntu; needs root or sudo for afl++.
set -euo pipefail

if ! command -v afl-fuzz >/dev/null; then
  if ! command -v apt-get >/dev/null; then
    echo "install-fuzz: not a Debian system; install afl++ yourself" >&2
    exit 1
  fi
  sudo=""
  if [ "$(id -u)" != 0 ]; then sudo="sudo"; fi
  echo "install-fuzz: installing afl++"
  $sudo apt-get update -qq
  DEBIAN_FRONTEND=noninteractive $sudo apt-get install -y -qq --no-install-recommends afl++ >/dev/null
fi

if ! command -v sharpfuzz >/dev/null && [ ! -x "$HOME/.dotnet/tools/sharpfuzz" ]; then
  echo "install-fuzz: installing the sharpfuzz dotnet tool"
  dotnet tool install --global SharpFuzz.CommandLine --version 2.3.0
fi
echo "install-fuzz: afl-fuzz $(command -v afl-fuzz), sharpfuzz $(command -v sharpfuzz || echo "$HOME/.dotnet/tools/sharpfuzz")"
