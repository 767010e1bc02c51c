#!/usr/bin/env bash
# Publishes the game as one native executable (NativeAOT: no .NET runtime needed, nothing compiled
# at start) with its content and native libraries beside it, for measuring against the normal
# build. Everything it builds stays under artifacts/ (its own bin and obj), so the normal
# `dotnet build` / `dotnet run` / `dotnet test` outputs are left as they are.
#
# Usage: tools/publish-native.sh [OUT]   (default artifacts/native; the game is OUT/PitMerge)
# ISA=native compiles for this machine's processor (as the JIT does) instead of the portable x86-64
# baseline: float results then match the normal build's to the last bit; the portable build can
# differ in the last digit (a gold amount off by one in a long run).
# Needs the ILCompiler packages for the SDK's runtime (restored like any other package) and clang
# or gcc with the static libraries the linker asks for (zlib, as the SDK documents).
set -euo pipefail
cd "$(dirname "$0")/.."
OUT="${1:-artifacts/native}"
RID="${RID:-linux-x64}"
EXTRA=()
[ -n "${ISA:-}" ] && EXTRA+=(-p:IlcInstructionSet="$ISA")
dotnet publish src/PitMerge.App -c Release -r "$RID" --self-contained -nologo -v quiet \
  --artifacts-path artifacts/native-build \
  -p:PublishAot=true -p:ReadyToRunOnBuild=false -p:StripSymbols=true \
  `# System.Formats.Nrbf's own annotations disagree (IL3051 in SZArrayRecord.Deserialize, which the save codec never calls)` \
  -p:NoWarn=IL3053 "${EXTRA[@]}" \
  -o "$OUT"
echo "native build: $OUT/PitMerge ($(du -sh "$OUT/PitMerge" | cut -f1))"
