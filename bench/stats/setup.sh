# Sourced by the service benchmarks, from the repository's root, with a name for the work folder: the Release
# builds' paths, a work folder that is removed at exit after every process listed in pids is stopped, a fresh API
# key, and free_port.
service=src/Apogee.Stats/bin/Release/net10.0/apogee-stats.dll
seed=bench/Apogee.Stats.Seed/bin/Release/net10.0/Apogee.Stats.Seed.dll
bare=bench/Apogee.Stats.Bare/bin/Release/net10.0/Apogee.Stats.Bare.dll
work=$(mktemp -d "/tmp/$1.XXXXXX")
pids=()
cleanup() { for p in "${pids[@]}"; do kill "$p" 2>/dev/null || true; done; wait 2>/dev/null; rm -rf "$work"; }
trap cleanup EXIT
key=$(python3 -c 'import secrets, string; print("".join(secrets.choice(string.ascii_letters + string.digits) for _ in range(11)))')
free_port() { python3 -c 'import socket; s=socket.socket(); s.bind(("127.0.0.1",0)); print(s.getsockname()[1])'; }
