"""Floods a gateway with connections that send unknown 6-byte frames: python3 log_flood.py PORT SECONDS."""
import socket,sys,time,threading
port=int(sys.argv[1]); secs=float(sys.argv[2])
stats={"conns":0,"frames":0}
lock=threading.Lock()
def worker():
    end=time.time()+secs
    while time.time()<end:
        try:
            c=socket.create_connection(("127.0.0.1",port),timeout=2)
            n=0
            try:
                while time.time()<end:
                    c.sendall(b"\x06\x00\x00\x00\x63\x00"*64); n+=64
            except Exception: pass
            c.close()
            with lock: stats["conns"]+=1; stats["frames"]+=n
        except Exception: time.sleep(0.01)
ts=[threading.Thread(target=worker) for _ in range(16)]
[t.start() for t in ts]; [t.join() for t in ts]
print(stats)
