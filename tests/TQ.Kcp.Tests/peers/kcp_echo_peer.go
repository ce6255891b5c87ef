// KCP echo peer for the interop tests: listens on loopback with no block cipher and no
// forward error correction, message mode, and writes every message it reads back to its sender.
// A message longer than 1024 bytes is answered with a receipt instead, since the library's writer
// cuts long writes into several messages: a frame of a 4-byte little-endian length (36), the
// 4-byte little-endian size of the message read, and its SHA-256. The receipt shows that the
// message, sent in fragments, was read back whole.
// It prints its listening address on the first line and exits when its standard input closes
// or after a hard time limit, so a test that dies cannot leave it running.
package main

import (
	"bufio"
	"crypto/sha256"
	"encoding/binary"
	"fmt"
	"os"
	"time"

	kcp "github.com/xtaci/kcp-go"
)

func main() {
	listener, err := kcp.ListenWithOptions("127.0.0.1:0", nil, 0, 0)
	if err != nil {
		fmt.Fprintln(os.Stderr, "listen:", err)
		os.Exit(1)
	}
	fmt.Println(listener.Addr().String())

	go func() {
		reader := bufio.NewReader(os.Stdin)
		for {
			if _, err := reader.ReadByte(); err != nil {
				os.Exit(0)
			}
		}
	}()
	go func() {
		time.Sleep(120 * time.Second)
		os.Exit(0)
	}()

	for {
		session, err := listener.AcceptKCP()
		if err != nil {
			fmt.Fprintln(os.Stderr, "accept:", err)
			os.Exit(1)
		}
		session.SetStreamMode(false)
		session.SetNoDelay(1, 10, 2, 1)
		session.SetWindowSize(256, 256)
		session.SetMtu(1200)
		go echo(session)
	}
}

func echo(session *kcp.UDPSession) {
	defer session.Close()
	buffer := make([]byte, 1<<20)
	for {
		n, err := session.Read(buffer)
		if err != nil {
			return
		}
		reply := buffer[:n]
		if n > 1024 {
			sum := sha256.Sum256(buffer[:n])
			reply = make([]byte, 40)
			binary.LittleEndian.PutUint32(reply[0:], 36)
			binary.LittleEndian.PutUint32(reply[4:], uint32(n))
			copy(reply[8:], sum[:])
		}
		if _, err := session.Write(reply); err != nil {
			return
		}
	}
}
