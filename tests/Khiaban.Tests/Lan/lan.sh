#!/bin/bash
# A private LAN of network namespaces for the discovery and network-fault tests (needs root). Nothing here
# touches the machine's own interfaces: the bridge lives in a namespace of its own, every host in another,
# and these namespaces are the only places outside loopback that the tests send to.
#   lan.sh up N               hosts khl-h1..khl-hN (10.78.0.1..N/24, broadcast 10.78.0.255) on a bridge in khl-br
#   lan.sh slow I MS JIT LOSS  host I's link delayed MS +- JIT ms each way (vde_switch + wirefilter) and
#                             LOSS % of its packets dropped each way (nftables)
#   lan.sh down               stop what 'slow' started and remove every khl- namespace (safe to run twice,
#                             and after a failed 'up')
#   ip netns exec khl-h1 CMD  run CMD inside host 1 (its only interfaces: lo and eth0 on the LAN)
set -u
P=${LAN_PREFIX:-khl}
NET=${LAN_SUBNET:-10.78.0}
RUN=${LAN_RUN_DIR:-/tmp/${P}-lan}

down() {
  # The delay processes run inside the bridge namespace; stop them (by the ids they left) before removing it.
  if [ -d "$RUN" ]; then
    for f in "$RUN"/*.pgid; do [ -e "$f" ] && kill -- -"$(cat "$f")" 2>/dev/null; done
    for f in "$RUN"/*.pid; do [ -e "$f" ] && kill "$(cat "$f")" 2>/dev/null; done
    rm -rf "$RUN"
  fi
  for ns in $(ip netns list | awk '{print $1}' | grep -E "^${P}-(h[0-9]+|br)$"); do ip netns del "$ns"; done
  return 0
}

up() {
  local n=${1:-3}
  down
  set -e
  mkdir -p "$RUN"
  ip netns add ${P}-br
  ip -n ${P}-br link add br0 type bridge
  ip -n ${P}-br link set br0 up
  ip -n ${P}-br link set lo up
  for i in $(seq 1 "$n"); do
    ip netns add ${P}-h$i
    ip link add ${P}v$i netns ${P}-br type veth peer name eth0 netns ${P}-h$i
    ip -n ${P}-br link set ${P}v$i master br0
    ip -n ${P}-br link set ${P}v$i up
    ip -n ${P}-h$i addr add $NET.$i/24 brd $NET.255 dev eth0
    ip -n ${P}-h$i link set eth0 up
    ip -n ${P}-h$i link set lo up
  done
}

# Host I's veth leaves the bridge for a bridge of its own with tap A; vde_switch (a hub on tap A) and
# wirefilter (between the switch and tap B, which sits on the LAN's bridge) carry its frames with a delay
# in both directions. The kernel here has no netem, hence the detour.
slow() {
  local i=$1 ms=$2 jit=$3 loss=$4
  set -e
  command -v vde_switch >/dev/null && command -v wirefilter >/dev/null && command -v nft >/dev/null
  local b=${P}-br d="$RUN/vde$i"
  mkdir -p "$d"
  ip -n $b link add brd$i type bridge
  ip -n $b link set brd$i up
  ip -n $b link set ${P}v$i nomaster
  ip -n $b link set ${P}v$i master brd$i
  ip -n $b tuntap add dev ${P}ta$i mode tap
  ip -n $b tuntap add dev ${P}tb$i mode tap
  ip -n $b link set ${P}ta$i master brd$i
  ip -n $b link set ${P}tb$i master br0
  ip -n $b link set ${P}ta$i up
  ip -n $b link set ${P}tb$i up
  ip netns exec $b vde_switch --daemon --hub --tap ${P}ta$i --sock "$d/sw" --pidfile "$RUN/switch$i.pid" </dev/null >"$RUN/switch$i.log" 2>&1
  # wirefilter ends at the end of its standard input: 'sleep infinity' keeps it open. setsid makes the shell
  # the leader of a process group of its own, whose id it leaves for 'down'.
  ip netns exec $b setsid -f sh -c "echo \$\$ > '$RUN/filter$i.pgid'; sleep infinity | wirefilter -v '$d/sw:tap://${P}tb$i' -d $ms+$jit" </dev/null >"$RUN/filter$i.log" 2>&1
  for _ in $(seq 50); do [ -s "$RUN/filter$i.pgid" ] && break; sleep 0.1; done
  # Loss on the way in at both ends (a drop on the way out would fail the sender's send instead): what
  # host I receives, and what every other host receives from host I.
  if [ "$loss" != "0" ]; then
    for ns in $(ip netns list | awk '{print $1}' | grep -E "^${P}-h[0-9]+$"); do
      local match="iifname \"eth0\""
      [ "$ns" != "${P}-h$i" ] && match="iifname \"eth0\" ip saddr $NET.$i"
      ip netns exec "$ns" nft -f - <<NFT
table inet ${P}loss {
  chain in { type filter hook input priority 0; policy accept; $match numgen random mod 100 < $loss drop; }
}
NFT
    done
  fi
}

case "${1:-}" in
  up) up "${2:-3}";;
  slow) slow "$2" "$3" "$4" "$5";;
  down) down;;
  *) echo "usage: $0 up N | slow I MS JITTER LOSS | down" >&2; exit 2;;
esac
