#!/usr/bin/env bash
# The .NET runtime identifier of this machine, for ReadyToRun builds.
case "$(uname -m)" in
    x86_64) echo linux-x64 ;;
    aarch64 | arm64) echo linux-arm64 ;;
    *) echo "unsupported machine $(uname -m)" >&2; exit 1 ;;
esac
