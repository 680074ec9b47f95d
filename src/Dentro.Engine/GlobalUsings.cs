global using Dentro.Engine.Core;
global using Dentro.Engine.Loop;
global using Dentro.Engine.Scenes;
