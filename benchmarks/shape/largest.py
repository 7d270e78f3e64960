#!/usr/bin/env python3
# Longest C# methods (by lines from signature to closing brace), rough brace matching.
import re, subprocess, sys
files = subprocess.run(["git","ls-files","*.cs"],capture_output=True,text=True).stdout.split()
sig = re.compile(r'^\s*(?:(?:public|private|protected|internal|static|override|virtual|async|sealed|unsafe|extern|new|partial|abstract)\s+)*[\w<>\[\],.?() ]+?\s+(\w+)\s*(?:<[^>]*>)?\s*\([^;]*$')
out=[]
for f in files:
    try: lines=open(f,encoding='utf-8').read().split('\n')
    except: continue
    i=0
    while i<len(lines):
        l=lines[i]
        m=sig.match(l)
        if m and not re.match(r'^\s*(if|for|foreach|while|switch|using|return|catch|lock|else|new|var|await)\b|.*\b(class|record|struct|interface)\b\b',l) and '=' not in l.split('(')[0]:
            # find first '{' or '=>' at/after i
            j=i; depth=0; started=False
            while j<len(lines) and j<i+6:
                if '{' in lines[j]: started=True; break
                if '=>' in lines[j] or lines[j].rstrip().endswith(';'): break
                j+=1
            if started:
                k=j; depth=0
                while k<len(lines):
                    s=re.sub(r'"(?:\\.|[^"\\])*"|\'(?:\\.|[^\'\\])\'','',lines[k]); s=s.split('//')[0]
                    depth+=s.count('{')-s.count('}')
                    if depth<=0 and k>=j: break
                    k+=1
                out.append((k-i+1,f"{f}:{i+1}",m.group(1)))
                i=j+1; continue
        i+=1
for n,loc,name in sorted(out,reverse=True)[:int(sys.argv[1]) if len(sys.argv)>1 else 15]:
    print(f"{n:4d} {name} {loc}")
