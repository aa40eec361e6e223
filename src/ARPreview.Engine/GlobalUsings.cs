global using ARPreview.Engine.Core;
