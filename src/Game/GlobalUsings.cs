global using Moxaro.Engine.Diagnostics;
global using Moxaro.Engine.Loop;
global using Moxaro.Engine.Scene;
global using Moxaro.Game.Foundation;
global using Moxaro.Game.Play;
