# Builds a program of the repository as ./run and ./content-tool start it: published ReadyToRun-compiled
# (ahead-of-time code, so its start does not wait for the JIT; NuGet's crossgen and runtime packages for this
# machine come with the restore), or, when that cannot be done here, the plain build, saying so.
# Usage (sourced): publish_or_build NAME PROJECT.csproj OUT_FOLDER ASSEMBLY.dll; sets $program to the DLL to run.
publish_or_build() {
  local name="$1" project="$2" out="$3" assembly="$4" log
  log="$(mktemp -t velmarch-build.XXXXXX)"
  if dotnet publish "$project" -c Release --use-current-runtime --self-contained false -p:PublishReadyToRun=true \
      -o "$out" -nologo -v quiet >"$log" 2>&1; then
    program="$out/$assembly"
  elif dotnet build "$project" -c Release -nologo -v quiet >"$log" 2>&1; then
    echo "$name: the ReadyToRun publish failed (NuGet's crossgen package may be out of reach); running the plain build." >&2
    program="$(dirname "$project")/bin/Release/net10.0/$assembly"
  else
    tail -40 "$log" >&2
    rm -f "$log"
    echo "$name: it did not build (see above)." >&2
    exit 1
  fi
  rm -f "$log"
}

# Builds a command-line program as one native executable (Native AOT: no runtime to start and no JIT, which is
# most of a short run's time). It needs a C compiler for the final link: clang is installed with apt-get when
# neither clang nor gcc is there and this runs as root. The published copy reports its trim and AOT warnings
# rather than failing on them: they come from the engine's reflection-based JSON, which the tool's commands do
# not use. Where it cannot be done, publish_or_build's ReadyToRun publish (or plain build) instead, saying so.
# Usage (sourced): publish_native_or_build NAME PROJECT.csproj OUT_FOLDER EXECUTABLE ASSEMBLY.dll;
# sets $command (an array) to the command that starts it.
publish_native_or_build() {
  local name="$1" project="$2" out="$3" executable="$4" assembly="$5" log
  if ! command -v clang >/dev/null && ! command -v gcc >/dev/null && [ "$(id -u)" = 0 ] && command -v apt-get >/dev/null; then
    apt-get install -y -q clang >/dev/null 2>&1 || { apt-get update -q >/dev/null 2>&1 && apt-get install -y -q clang >/dev/null 2>&1; } || true
  fi
  log="$(mktemp -t velmarch-build.XXXXXX)"
  if dotnet publish "$project" -c Release --use-current-runtime -p:PublishAot=true -p:TreatWarningsAsErrors=false \
      -o "$out" -nologo -v quiet >"$log" 2>&1; then
    rm -f "$log"
    command=("$out/$executable")
    return
  fi
  rm -f "$log"
  echo "$name: the Native AOT publish failed (it needs clang or gcc, and NuGet's ILCompiler package); publishing ReadyToRun instead." >&2
  publish_or_build "$name" "$project" "$out-r2r" "$assembly"
  command=(dotnet "$program")
}
