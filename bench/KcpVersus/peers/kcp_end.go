// One end of a KCP throughput run, for comparing the project's KCP with this library: "recv" listens on
// loopback and reads messages, "send" dials an address and writes messages as fast as the library takes
// them. Settings come from the command line; the receiver prints its address on the first line and, when
// its standard input closes, one JSON line with what it measured. A hard time limit ends either end.
//
// Message: 8-byte little-endian send time (Unix nanoseconds), 4-byte little-endian sequence number, padding.
// The receiver measures from the first message: after a warm-up it counts messages, bytes and the sum of
// their latencies (receive time - send time) for the measuring time, then ignores the rest.
package main

import (
	"bufio"
	"encoding/binary"
	"encoding/json"
	"flag"
	"fmt"
	"os"
	"sync"
	"time"

	kcp "github.com/xtaci/kcp-go"
)

func configure(s *kcp.UDPSession, noDelay, congestion bool, window, mtu int) {
	s.SetStreamMode(false)
	nc := 1
	if congestion {
		nc = 0
	}
	if noDelay {
		s.SetNoDelay(1, 10, 2, nc)
	} else {
		s.SetNoDelay(0, 10, 0, nc)
	}
	s.SetWindowSize(window, window)
	s.SetMtu(mtu)
}

func main() {
	mode := flag.String("mode", "recv", "recv or send")
	addr := flag.String("addr", "127.0.0.1:0", "listen (recv) or dial (send) address")
	noDelay := flag.Bool("nodelay", false, "nodelay mode")
	congestion := flag.Bool("cc", false, "congestion control")
	window := flag.Int("window", 128, "send and receive window")
	mtu := flag.Int("mtu", 1400, "MTU")
	size := flag.Int("size", 1000, "message size")
	warmMs := flag.Int("warm", 500, "warm-up in ms from the first message")
	measureMs := flag.Int("measure", 2000, "measuring time in ms after the warm-up")
	seconds := flag.Int("seconds", 10, "how long the sender sends")
	flag.Parse()
	go func() {
		time.Sleep(120 * time.Second)
		os.Exit(2)
	}()
	if *mode == "send" {
		send(*addr, *noDelay, *congestion, *window, *mtu, *size, *seconds)
		return
	}
	receive(*addr, *noDelay, *congestion, *window, *mtu, *warmMs, *measureMs)
}

func send(addr string, noDelay, congestion bool, window, mtu, size, seconds int) {
	s, err := kcp.DialWithOptions(addr, nil, 0, 0)
	if err != nil {
		fmt.Fprintln(os.Stderr, "dial:", err)
		os.Exit(1)
	}
	configure(s, noDelay, congestion, window, mtu)
	message := make([]byte, size)
	end := time.Now().Add(time.Duration(seconds) * time.Second)
	for seq := uint32(0); time.Now().Before(end); seq++ {
		binary.LittleEndian.PutUint64(message[0:], uint64(time.Now().UnixNano()))
		binary.LittleEndian.PutUint32(message[8:], seq)
		if _, err := s.Write(message); err != nil {
			return
		}
	}
	s.Close()
}

type result struct {
	Messages   int64 `json:"messages"`
	Bytes      int64 `json:"bytes"`
	LatencyNs  int64 `json:"latency_ns"`
	MeasuredNs int64 `json:"measured_ns"`
	InOrder    bool  `json:"in_order"`
}

func receive(addr string, noDelay, congestion bool, window, mtu, warmMs, measureMs int) {
	listener, err := kcp.ListenWithOptions(addr, nil, 0, 0)
	if err != nil {
		fmt.Fprintln(os.Stderr, "listen:", err)
		os.Exit(1)
	}
	fmt.Println(listener.Addr().String())
	r := result{InOrder: true}
	done := make(chan struct{})
	var mu sync.Mutex
	var first time.Time
	go func() {
		s, err := listener.AcceptKCP()
		if err != nil {
			return
		}
		configure(s, noDelay, congestion, window, mtu)
		buffer := make([]byte, 1<<20)
		next := uint32(0)
		for {
			n, err := s.Read(buffer)
			if err != nil {
				return
			}
			now := time.Now()
			mu.Lock()
			if first.IsZero() {
				first = now
			}
			seq := binary.LittleEndian.Uint32(buffer[8:])
			if seq != next {
				r.InOrder = false
			}
			next = seq + 1
			since := now.Sub(first)
			warm := time.Duration(warmMs) * time.Millisecond
			if since < warm || since >= warm+time.Duration(measureMs)*time.Millisecond {
				if since >= warm+time.Duration(measureMs)*time.Millisecond && r.MeasuredNs == 0 {
					r.MeasuredNs = int64(measureMs) * int64(time.Millisecond)
					close(done)
				}
				mu.Unlock()
				continue
			}
			sent := int64(binary.LittleEndian.Uint64(buffer[0:]))
			r.Messages++
			r.Bytes += int64(n)
			r.LatencyNs += now.UnixNano() - sent
			mu.Unlock()
		}
	}()
	stdin := bufio.NewReader(os.Stdin)
	go func() {
		for {
			if _, err := stdin.ReadByte(); err != nil {
				break
			}
		}
		mu.Lock()
		select {
		case <-done:
		default:
			// Ended early (the stream stalled): what was measured, over the time it was measured.
			if !first.IsZero() {
				if measured := time.Since(first) - time.Duration(warmMs)*time.Millisecond; measured > 0 {
					r.MeasuredNs = int64(measured)
				}
			}
			close(done)
		}
		mu.Unlock()
	}()
	<-done
	mu.Lock()
	out, _ := json.Marshal(r)
	fmt.Println(string(out))
	os.Exit(0)
}
