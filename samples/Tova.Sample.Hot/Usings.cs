// The engine's namespaces every part of the game uses.
global using Tova.Engine.Core;
global using Tova.Engine.Frame;
global using Tova.Engine.Logging;
global using Tova.Engine.UI;
