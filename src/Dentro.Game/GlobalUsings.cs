global using Dentro.Engine;
global using Dentro.Engine.Core;
global using Dentro.Engine.Loop;
