#!/usr/bin/env bash
# Builds the program as one native binary (no JIT at start-up or in the frames) with its content and Raylib's library
# beside it: src/NearMiss/bin/Release/native/NearMiss, run as the ordinary build is (the same options).
# Needs a C toolchain for the final link: clang (or gcc: NATIVE_LINKER=gcc) and zlib's headers (zlib1g-dev).
# Usage: tools/publish-native.sh [OUT_DIR]   (NATIVE_ISA=x86-64-v2 for a processor without AVX2 and FMA)
set -euo pipefail
root="$(cd "$(dirname "$0")/.." && pwd)"
out="${1:-$root/src/NearMiss/bin/Release/native}"
case "$(uname -m)" in x86_64) rid=linux-x64 ;; aarch64) rid=linux-arm64 ;; *) echo "publish-native: no native build for $(uname -m)" >&2; exit 1 ;; esac
args=(-c Release -r "$rid" -p:PublishAot=true -o "$out" -nologo -v q)
if [ -z "${NATIVE_LINKER:-}" ] && ! command -v clang >/dev/null && command -v gcc >/dev/null; then NATIVE_LINKER=gcc; fi
[ -n "${NATIVE_LINKER:-}" ] && args+=("-p:CppCompilerAndLinker=$NATIVE_LINKER")
if [ "$rid" = linux-x64 ]; then
  # the same instruction set as the JIT build on this processor, so both give the same runs (build/NativeAot.targets)
  isa="${NATIVE_ISA:-}"
  if [ -z "$isa" ]; then
    isa=x86-64-v3
    for f in avx2 fma bmi1 bmi2 movbe; do grep -qw "$f" /proc/cpuinfo || isa=x86-64-v2; done
  fi
  args+=("-p:IlcInstructionSet=$isa")
fi
dotnet publish "$root/src/NearMiss/NearMiss.csproj" "${args[@]}"
rm -f "$out"/*.pdb "$out"/*.xml
echo "publish-native: $out/NearMiss${isa:+ ($isa)}"
