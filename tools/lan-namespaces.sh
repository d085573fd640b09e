#!/usr/bin/env bash
# Three network namespaces (host, guest, watcher: gl-h, gl-g, gl-w) on a bridge of their own, to try
# "Jouer entre amis" by hand without touching this machine's own networks: 10.213.29.0/24, no address
# on the machine's side, and the machine's input from the bridge dropped. Needs root, iproute2, nftables.
#   tools/lan-namespaces.sh up | down     make or remove them
#   tools/lan-namespaces.sh cut | heal    cut the guest's link (both ways), or give it back
# Then, e.g.:  ip netns exec gl-h env DISPLAY=:97 dotnet run --project src/Garenne.Desktop -- --lan-host multi
set -euo pipefail
BR=gl-br
case "${1:-}" in
up)
  ip link add $BR type bridge && ip link set $BR up
  nft add table inet $BR && nft add chain inet $BR in '{ type filter hook input priority 0; }' && nft add rule inet $BR in iifname $BR drop
  n=1
  for ns in gl-h gl-g gl-w; do
    ip netns add $ns
    ip link add v$ns type veth peer name eth0 netns $ns && ip link set v$ns master $BR up
    ip -n $ns addr add 10.213.29.$n/24 brd 10.213.29.255 dev eth0 && ip -n $ns link set eth0 up && ip -n $ns link set lo up
    # The search's limited broadcast leaves by the default route.
    ip -n $ns route add default dev eth0
    n=$((n + 1))
  done ;;
down)
  for ns in gl-h gl-g gl-w; do ip netns del $ns 2>/dev/null || true; ip link del v$ns 2>/dev/null || true; done
  nft delete table inet $BR 2>/dev/null || true
  ip link del $BR 2>/dev/null || true ;;
cut)
  ip netns exec gl-g nft add table inet cut
  ip netns exec gl-g nft add chain inet cut in '{ type filter hook input priority 0; }'
  ip netns exec gl-g nft add chain inet cut out '{ type filter hook output priority 0; }'
  ip netns exec gl-g nft add rule inet cut in iifname eth0 drop
  ip netns exec gl-g nft add rule inet cut out oifname eth0 drop ;;
heal)
  ip netns exec gl-g nft delete table inet cut ;;
*)
  echo "usage: $0 up|down|cut|heal" >&2; exit 2 ;;
esac
