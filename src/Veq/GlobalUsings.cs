// The engine types that nearly every script of the app uses: the scene objects, drawing and the log.
global using Stage;
global using Stage.Core;
global using Stage.Logging;
global using Stage.Render;
