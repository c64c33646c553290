#!/usr/bin/env bash
# Builds the app and the local content service, starts the service as its own process, then the app
# in a desktop window. Closing the app (or Ctrl-C) stops the service again.
#   --service URL        use the content service at URL instead of starting the local one
#   --service-seed KIND  content the local service seeds on its first start: full (default) or minimal
# Every other argument goes to the app (see --help).
set -euo pipefail
cd "$(dirname "$0")"

service_url=""
service_seed="full"
show_help=""
app_args=()
while [ $# -gt 0 ]; do
  case "$1" in
    --service)
      [ $# -ge 2 ] || { echo "--service needs a URL" >&2; exit 2; }
      service_url="$2"; shift 2 ;;
    --service-seed)
      [ $# -ge 2 ] || { echo "--service-seed needs full or minimal" >&2; exit 2; }
      service_seed="$2"; shift 2 ;;
    --help|-h)
      sed -n '2,6p' "$0" | sed 's/^# \{0,1\}//'
      echo
      show_help=1
      app_args+=("$1"); shift ;;
    *)
      app_args+=("$1"); shift ;;
  esac
done

bash tools/ensure-packages.sh

export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1 DOTNET_SKIP_FIRST_TIME_EXPERIENCE=1

dotnet build src/Ostrel.Desktop/Ostrel.Desktop.csproj -c Release -warnaserror
dotnet build src/Ostrel.ContentService/Ostrel.ContentService.csproj -c Release -warnaserror
bash tools/prepare-content.sh

service_pid=""
stop_service() {
  if [ -n "$service_pid" ] && kill -0 "$service_pid" 2>/dev/null; then
    kill -TERM "$service_pid" 2>/dev/null || true
    for _ in $(seq 1 100); do
      kill -0 "$service_pid" 2>/dev/null || break
      sleep 0.1
    done
    kill -KILL "$service_pid" 2>/dev/null || true
  fi
  service_pid=""
}
trap stop_service EXIT
trap 'exit 130' INT TERM

if [ -z "$service_url" ] && [ -z "$show_help" ]; then
  data_dir="${XDG_DATA_HOME:-$HOME/.local/share}/ostrel-content"
  endpoint="$data_dir/endpoint.json"
  log="$data_dir/service.log"
  mkdir -p "$data_dir"
  chmod 700 "$data_dir"
  rm -f "$endpoint"
  echo "Starting the content service (first start seeds sample content; log: $log)"
  dotnet src/Ostrel.ContentService/bin/Release/net10.0/Ostrel.ContentService.dll \
    --data-dir "$data_dir" --seed "$service_seed" >>"$log" 2>&1 &
  service_pid=$!
  # Wait for the service to write its endpoint, at most five minutes (the full seed takes about two).
  for _ in $(seq 1 3000); do
    [ -s "$endpoint" ] && break
    if ! kill -0 "$service_pid" 2>/dev/null; then
      echo "The content service stopped before it was ready; see $log" >&2
      tail -n 20 "$log" >&2 || true
      service_pid=""
      exit 1
    fi
    sleep 0.1
  done
  if [ ! -s "$endpoint" ]; then
    echo "The content service did not become ready in time; see $log" >&2
    exit 1
  fi
  service_url=$(sed -n 's/.*"base_url": *"\([^"]*\)".*/\1/p' "$endpoint")
  mqtt_port=$(sed -n 's/.*"mqtt_port": *\([0-9]*\).*/\1/p' "$endpoint")
  ca_file=$(sed -n 's/.*"ca_certificate_file": *"\([^"]*\)".*/\1/p' "$endpoint")
  export OSTREL_SERVICE_ENDPOINT_FILE="$endpoint"
  echo "Content service ready at $service_url (process $service_pid)"
  # The app trusts the service's own authority and signs in as the seeded viewer the phone app holds.
  app_args=(--service "$service_url" --mqtt-port "$mqtt_port" --service-ca "$ca_file"
    --phone-account "$data_dir/phone-accounts/viewer.json" ${app_args[@]+"${app_args[@]}"})
elif [ -n "$service_url" ]; then
  app_args=(--service "$service_url" ${app_args[@]+"${app_args[@]}"})
fi
export OSTREL_SERVICE_URL="$service_url"

status=0
dotnet src/Ostrel.Desktop/bin/Release/net10.0/Ostrel.Desktop.dll ${app_args[@]+"${app_args[@]}"} || status=$?
exit "$status"
