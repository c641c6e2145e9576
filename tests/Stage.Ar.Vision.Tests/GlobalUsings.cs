// The scene objects and the headless host that nearly every test builds on.
global using Stage.Core;
global using Stage.Hosting;
