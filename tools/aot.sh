#!/usr/bin/env bash
# The headless game compiled ahead of time to native code (NativeAOT), as the tools and benchmarks run it:
#   bash tools/aot.sh game        -> out/aot/game/RollHome            (run it with --headless)
#   bash tools/aot.sh verifier    -> out/aot/verifier/LevelVerifier   (the level verifier, see tools/LevelVerifier)
# Prints the program's path on stdout. It is published again only when a source or content file (or a build file)
# changed since its last publish, or the processor or the SDK did: the build uses this machine's instructions, so
# it replays exactly as the ordinary build does here. Publishing takes about a minute and needs a C compiler and
# linker (gcc; tools/setup-debian.sh test installs it). When it cannot build, it says why on stderr and exits 1, and
# the callers run the ordinary build instead.
set -euo pipefail
cd "$(dirname "$0")/.."
what=${1:-}
case "$what" in
    game) project=src/RollHome program=RollHome sources=() ;;
    verifier) project=tools/LevelVerifier program=LevelVerifier sources=(tools/LevelVerifier) ;;
    *) echo "usage: $0 game|verifier" >&2; exit 2 ;;
esac
out=out/aot/$what
stamp=$out/.published
mkdir -p out/aot
# What the build is for besides its sources: this processor's instruction sets and the SDK that compiles it.
machine="$(grep -m1 '^flags' /proc/cpuinfo 2>/dev/null | md5sum | cut -c1-16) $(dotnet --version 2>/dev/null)"

current() {
    [ -f "$stamp" ] && [ -x "$out/$program" ] && [ "$(cat "$stamp")" = "$machine" ] &&
        [ -z "$(find src content "${sources[@]}" tools/aot.sh Directory.Build.props Directory.Packages.props \
            \( -name bin -o -name obj \) -prune -o -newer "$stamp" -print -quit 2>/dev/null)" ]
}

# One publish at a time: a benchmark and a test asking at once get one build.
exec 9>out/aot/.lock
flock 9
if ! current; then
    if ! command -v gcc >/dev/null 2>&1 && ! command -v clang >/dev/null 2>&1; then
        echo "aot: no C compiler (gcc or clang) to link the ahead-of-time build; install gcc (bash tools/setup-debian.sh test)" >&2
        exit 1
    fi
    rm -f "$stamp"
    echo "aot: publishing $project compiled ahead of time to $out ..." >&2
    # The stamp is taken before publishing: a file edited while it runs is newer, so the next call publishes again.
    touch out/aot/.publishing-$what
    # Its build and intermediate files go to folders of their own, as tools/publish-game.sh's do: no other build
    # takes them as up to date, nor this one theirs.
    own="Release/net10.0/$(bash tools/rid.sh)-aot/"
    if ! dotnet publish "$project" -c Release -r "$(bash tools/rid.sh)" -p:HeadlessAot=true -p:OutputPath="bin/$own" \
        -p:IntermediateOutputPath="obj/$own" -o "$out" -v q -nologo >&2; then
        rm -f out/aot/.publishing-$what
        echo "aot: the ahead-of-time build of $project failed (see above)" >&2
        exit 1
    fi
    mv out/aot/.publishing-$what "$stamp"
    echo "$machine" >"$stamp.tmp"
    # Keep the stamp's time (taken before publishing) while writing what it was built for.
    touch -r "$stamp" "$stamp.tmp" && mv "$stamp.tmp" "$stamp"
fi
echo "$out/$program"
