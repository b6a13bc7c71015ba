# Set-up shared by the benches that run the game beside a bare Raylib-cs window (startup.sh, footprint.sh).
# Sourced from the repository root, not run.

# Builds the game and the bare window (bench/BareWindow), plain and packaged for $RID.
bench_build_both() {
    dotnet build src/Kestrelbane -c Release -v q -nologo >/dev/null
    dotnet publish src/Kestrelbane -c Release -r "$RID" -v q -nologo >/dev/null
    dotnet build bench/BareWindow -c Release -v q -nologo >/dev/null
    dotnet publish bench/BareWindow -c Release -r "$RID" -v q -nologo >/dev/null
}

# bench_screen NAME: a work folder $WORK in memory (/dev/shm where there is one), a null ALSA device so no
# sound card is needed, and one virtual X screen ($DISPLAY); the screen and the folder go on exit.
bench_screen() {
    local mem=${TMPDIR:-/tmp}
    [ -d /dev/shm ] && [ -w /dev/shm ] && mem=/dev/shm
    WORK=$(mktemp -d "$mem/kestrelbane-$1.XXXXXX")
    XPID=""
    trap '[ -n "$XPID" ] && kill "$XPID" 2>/dev/null; rm -rf "$WORK"' EXIT
    printf 'pcm.!default { type null }\n' > "$WORK/asound.conf"
    export ALSA_CONFIG_PATH="$WORK/asound.conf"
    exec 3<> <(:)
    Xvfb -displayfd 3 -screen 0 1280x1024x24 -nolisten tcp >/dev/null 2>&1 &
    XPID=$!
    local num
    read -r -t 10 num <&3 || { echo "Xvfb did not start" >&2; exit 1; }
    export DISPLAY=":$num"
}
