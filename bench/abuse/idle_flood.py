"""Opens N idle connections to PORT, 50 of them sending bad frames: python3 idle_flood.py PORT N 1."""
import socket,sys,time
port=int(sys.argv[1]); n=int(sys.argv[2]); garbage=sys.argv[3]=="1"; s=[]
for i in range(n):
    c=socket.socket(); c.settimeout(2)
    try: c.connect(("127.0.0.1",port)); s.append(c)
    except Exception as e: print("connect",i,e); break
time.sleep(2)
if garbage:
  for c in s[:50]:
    try: c.send(b"\x07\x00\x00\x00\x64\x00\x09"*3)
    except Exception as e: pass
time.sleep(2)
print("open", len(s))
