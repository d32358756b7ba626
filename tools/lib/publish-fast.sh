# shellcheck shell=bash
# Sourced by play.sh and the measuring scripts: the build that starts quickest on this machine.
# Compiled ahead of time to one native executable (NativeAOT): no runtime to start, no types to
# load and no methods to compile while the window opens, which cost a start about 130 ms of CPU
# in the composite ReadyToRun build (docs/performance.md). Linking it needs a C toolchain (gcc
# or clang: Debian's gcc and libc6-dev, which the .NET images carry); without one the composite
# ReadyToRun build is made instead, and said. The debugging symbols the compiler writes beside
# the executable are left out: a crash's stack still names its methods.

# can_link_native WHO: whether the native build can be linked here; says so on stderr when not.
can_link_native() {
  if command -v clang >/dev/null || command -v gcc >/dev/null; then return 0; fi
  echo "$1: no gcc or clang to link the native build; making the ReadyToRun one, which starts slower (apt-get install gcc libc6-dev)" >&2
  return 1
}

# publish_fast PROJECT OUTPUT_DIR
publish_fast() {
  rm -rf "$2"
  if can_link_native publish-fast; then
    dotnet publish "$1" -c Release --use-current-runtime --self-contained true \
      -p:PublishAot=true -o "$2" --nologo -v quiet
    rm -f "$2"/*.dbg "$2"/*.pdb
  else
    # The runtime, its libraries and the program in one composite image, self-contained as
    # composite needs; the runtime's tracing provider only probes for a library players lack.
    dotnet publish "$1" -c Release --use-current-runtime --self-contained true \
      -p:PublishReadyToRun=true -p:PublishReadyToRunComposite=true -o "$2" --nologo -v quiet
    rm -f "$2/libcoreclrtraceptprovider.so"
  fi
}
