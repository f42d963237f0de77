// Inside Orvane.Engine.Raylib the bare name "Raylib" is this namespace; the binding's static class goes by RL.
global using RL = Raylib_cs.Raylib;
