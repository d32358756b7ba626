# shellcheck shell=bash
# Sourced by play.sh and the measuring scripts: the build that starts quickest on this machine.
# The runtime, its libraries and the game are compiled ahead of time into one composite image,
# so the generic code the game instantiates from the runtime's libraries needs no JIT while the
# window opens (about 40 ms of a start). Self-contained, as composite needs. The runtime's
# tracing provider is left out: it only probes for a tracing library players do not have.
# publish_fast PROJECT OUTPUT_DIR
publish_fast() {
  rm -rf "$2"
  dotnet publish "$1" -c Release --use-current-runtime --self-contained true \
    -p:PublishReadyToRun=true -p:PublishReadyToRunComposite=true -o "$2" --nologo -v quiet
  rm -f "$2/libcoreclrtraceptprovider.so"
}
